using Engine;
using XOrinCore;

namespace SampleGame;

/// <summary>
/// The game's entry: the launcher instantiates its template once the game code has loaded. It fills the boot loading
/// bar, which then closes, and opens the main screen.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    /// <summary>Logged once the main screen is up.</summary>
    public const string ReadyLine = "[SampleGame] 主界面已打开";

    /// <summary>Logged when the main screen cannot be loaded.</summary>
    public const string FailedLine = "[SampleGame] 主界面加载失败:";

    public string mainScreenPath = "UI/Game/MainScreen";

    /// <summary>The main screen once it is open.</summary>
    public GameObject? MainScreen { get; private set; }

    protected override void Start()
    {
        SimpleLoadingWindow.SetTargetProgress(100);
        ResourceLoader.LoadPrefab(gameObject, mainScreenPath, (screen, path) =>
        {
            if (screen == null)
            {
                Debug.LogError(FailedLine + path);
                return;
            }
            MainScreen = screen;
            Debug.Log(ReadyLine);
        }, false);
    }
}
