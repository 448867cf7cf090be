using System.Reflection;
using Engine;
using FoundationLog = VAzir.Log.Log;

namespace XAudio;

/// <summary>
/// The hooks and constants of the track audio system. The game installs the player class and the load, release and
/// time hooks; without a load hook clips never arrive, without a time hook transitions follow the frame's game time.
/// </summary>
public static class XAudioUtils
{
    public const int ButtonWidthCreateConfig = 60;

    /// <summary>The uid of a play that an active mixer refused.</summary>
    public const int UidAudioPlayException = -1;

    public const string NameAudioSolution = "AudioSolution.asset";
    public const string NameAudioManager = "XAudioManager";
    public const string PathAudioSettings = "Settings/AudioManager";
    public const string PathAudioSolution = "Settings/AudioManager/Solution";
    public const string PathAudioManager = "Settings/AudioManager/XAudioManager";
    public const string AssemblyNameOrin = "HotFixAssembly";
    public const string AssemblyNameXAudio = "XAudio";

    public static readonly Type TypeBaseAudioTrack = typeof(XBaseAudioTrack);
    public static readonly Type TypeBaseAudioMixer = typeof(XBaseAudioMixer);

    private static Type? audioPlayerType;
    private static ConstructorInfo? audioPlayerCtor;
    private static XAudioLoadImpl? _loadObjectImpl;
    private static XAudioReleaseImpl? _releaseAssetImpl;
    private static Func<float>? _getTimeImpl;
    private static int _uid;

    /// <summary>Kept for game code; nothing here reads it.</summary>
    public static readonly Dictionary<int, List<XBaseAudioPlayer>> DicCacheAudioPlayers = new();

    /// <summary>Turns on the debug, info and warning lines; errors are always written.</summary>
    public static bool ShowAudioLog;

    /// <summary>The player class <see cref="CreateAudioPlayer"/> makes, or null when none is set.</summary>
    public static Type? AudioPlayerType => audioPlayerType;

    /// <summary>Sets the player class: a concrete <see cref="XBaseAudioPlayer"/> with a constructor taking its track.</summary>
    public static void SetAudioPlayerType(Type? playerType)
    {
        if (playerType == null)
        {
            audioPlayerType = null;
            audioPlayerCtor = null;
            return;
        }
        if (playerType.IsAbstract || !typeof(XBaseAudioPlayer).IsAssignableFrom(playerType))
            throw new ArgumentException($"{playerType.FullName} is not a concrete audio player class.", nameof(playerType));
        var ctor = playerType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            [typeof(XBaseAudioTrack)]);
        if (ctor == null)
            throw new ArgumentException($"{playerType.FullName} has no constructor taking its track.", nameof(playerType));
        audioPlayerType = playerType;
        audioPlayerCtor = ctor;
    }

    public static void SetAudioPlayerType<T>() where T : XBaseAudioPlayer => SetAudioPlayerType(typeof(T));

    public static void SetLoadAudioImpl(XAudioLoadImpl? impl) => _loadObjectImpl = impl;

    public static void SetReleaseAudioImpl(XAudioReleaseImpl? impl) => _releaseAssetImpl = impl;

    public static void SetGetTimeImpl(Func<float>? impl) => _getTimeImpl = impl;

    /// <summary>The next player uid; the first is 1.</summary>
    public static int NewUid() => ++_uid;

    /// <summary>Asks the load hook for a clip; without a hook nothing happens and <paramref name="cb"/> is never called.</summary>
    public static void LoadAudio(string path, XAudioLoadComplete cb, bool sync) => _loadObjectImpl?.Invoke(path, cb, sync);

    public static void ReleaseAudio(string path, string? assetName) => _releaseAssetImpl?.Invoke(path, assetName);

    /// <summary>The transition clock in seconds: the time hook, else the game time of the current frame.</summary>
    public static float CurTime => _getTimeImpl != null ? _getTimeImpl() : Time.time;

    /// <summary>A new player of the installed class for <paramref name="track"/>, or null (with an error) when none is installed.</summary>
    public static XBaseAudioPlayer? CreateAudioPlayer(XBaseAudioTrack track)
    {
        if (audioPlayerCtor == null)
        {
            LogError("[XAudio] PlayerType is not set.");
            return null;
        }
        try
        {
            return (XBaseAudioPlayer)audioPlayerCtor.Invoke([track]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static void LogDebug(string message)
    {
        if (ShowAudioLog)
            FoundationLog.Debug(message);
    }

    public static void LogInfo(string message)
    {
        if (ShowAudioLog)
            FoundationLog.Info(message);
    }

    public static void LogWarning(string message)
    {
        if (ShowAudioLog)
            FoundationLog.Warning(message);
    }

    public static void LogError(string message) => FoundationLog.Error(message);

    /// <summary>Back to the state at start: no hooks, no player class, uids from 1 again, logs off.</summary>
    internal static void Reset()
    {
        audioPlayerType = null;
        audioPlayerCtor = null;
        _loadObjectImpl = null;
        _releaseAssetImpl = null;
        _getTimeImpl = null;
        _uid = 0;
        DicCacheAudioPlayers.Clear();
        ShowAudioLog = false;
    }
}
