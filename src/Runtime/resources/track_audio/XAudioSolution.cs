using Engine;

namespace XAudio;

/// <summary>The authored list of tracks the manager builds.</summary>
public class XAudioSolution : ScriptableObject
{
    [SerializeField] private string _describe = string.Empty;
    [SerializeField] private List<XBaseAudioTrack>? _audioTracks = new();

    public string Describe => _describe;

    /// <summary>The tracks in order; null when the authored data has none.</summary>
    public List<XBaseAudioTrack>? AudioTracks => _audioTracks;

    /// <summary>Makes a solution in code, the way an authored one would load.</summary>
    public static XAudioSolution Create(IEnumerable<XBaseAudioTrack> tracks, string? describe = null)
    {
        var solution = CreateInstance<XAudioSolution>();
        solution._describe = describe ?? string.Empty;
        solution._audioTracks = new List<XBaseAudioTrack>(tracks);
        return solution;
    }
}
