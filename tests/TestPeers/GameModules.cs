namespace TestPeers;

/// <summary>
/// The game code of the code-loading tests, compiled at test time: a supplementary module "GameShared" and the game
/// module "hotfixassembly", whose component <see cref="GameManagerType"/> logs a line using the supplementary module
/// when it wakes.
/// </summary>
public static class GameModules
{
    public const string GameManagerType = "Game.GameManager";
    public const string SharedText = "shared says hi";

    public static byte[] Shared => ModuleCompiler.Compile("GameShared",
        "namespace Shared { public static class Greeting { public static string Text => \"" + SharedText + "\"; } }");

    public static byte[] Game => ModuleCompiler.Compile("hotfixassembly", """
        using Engine;
        namespace Game
        {
            public sealed class GameManager : MonoBehaviour
            {
                public string label = "";
                protected override void Awake() => Debug.Log(AwakeLine(label));
                public static string AwakeLine(string label) => "GameManager awake: " + label + ", " + Shared.Greeting.Text;
            }
        }
        """, Shared);

    /// <summary>The line the game manager logs when it wakes with <paramref name="label"/>.</summary>
    public static string AwakeLine(string label) => "GameManager awake: " + label + ", " + SharedText;

    /// <summary>A template holding the game manager, as the game's build writes it.</summary>
    public static string GameManagerTemplate(string label) =>
        "{\"name\":\"GameManager\",\"components\":[{\"type\":\"" + GameManagerType + "\",\"fields\":{\"label\":\"" + label + "\"}}]}";
}
