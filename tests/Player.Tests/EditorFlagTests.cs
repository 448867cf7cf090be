/*
 * Checks that Application.isEditor follows the --editor option, by running the player for one
 * frame on a scene whose probe stores the flag in a static field as it wakes.
 */
using Engine;

namespace Player.Tests;

/// <summary>Records the editor flag the engine had when the scene woke.</summary>
public sealed class EditorProbe : MonoBehaviour
{
    /// <summary>
    /// Nullable, so a probe that never woke differs from one that saw false.
    /// </summary>
    public static bool? Seen;

    protected override void Awake() => Seen = Application.isEditor;
}

public class EditorFlagTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_editor_option_sets_the_engines_editor_flag(bool editor)
    {
        var dir = Path.Combine(Path.GetTempPath(), "player-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string scene = Path.Combine(dir, "probe.scene.json");
            File.WriteAllText(scene, "{\"name\":\"Probe\",\"objects\":[{\"name\":\"Probe\",\"components\":[{\"type\":\"" + typeof(EditorProbe).FullName + "\"}]}]}");
            // Static, so the other case's value would otherwise remain.
            EditorProbe.Seen = null;
            var args = new List<string> { "--headless", "--frames", "1", "--scene", scene, "--data", Path.Combine(dir, "data") };
            if (editor)
                args.Add("--editor");

            Assert.Equal(0, Program.Run(args.ToArray()));

            Assert.Equal(editor, EditorProbe.Seen);
        }
        finally
        {
            // Runs even when an assertion fails, and takes the player's data folder with it.
            Directory.Delete(dir, true);
        }
    }
}
