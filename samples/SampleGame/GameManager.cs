using Engine;
using VAzir.Event;
using VAzir.Timer;
using XOrinCore;

namespace SampleGame;

/// <summary>
/// The game's entry: the launcher instantiates its template once the game code has loaded. It starts the
/// foundation's timers, fills the boot loading bar, shows the main screen once the bar has closed, and switches
/// between the main screen and the second one.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    /// <summary>Logged once the main screen is up.</summary>
    public const string ReadyLine = "[SampleGame] 主界面已打开";

    /// <summary>Logged when the main screen cannot be loaded.</summary>
    public const string FailedLine = "[SampleGame] 主界面加载失败:";

    /// <summary>Logged once the second screen is up.</summary>
    public const string SecondReadyLine = "[SampleGame] 第二个界面已打开";

    /// <summary>Logged when the second screen cannot be loaded.</summary>
    public const string SecondFailedLine = "[SampleGame] 第二个界面加载失败:";

    /// <summary>Logged when the second screen has closed and the main screen shows again.</summary>
    public const string BackLine = "[SampleGame] 回到主界面";

    public string mainScreenPath = "UI/Game/MainScreen";

    public string secondScreenPath = "UI/Second/SecondScreen";

    private bool opening;
    private bool loadingClosed;

    /// <summary>The main screen once it is open.</summary>
    public GameObject? MainScreen { get; private set; }

    /// <summary>The second screen while it is open.</summary>
    public GameObject? SecondScreen { get; private set; }

    protected override void Awake()
    {
        // The foundation's lines (the resource loader's "Can't find asset:" among them) go to the engine console,
        // with its level, from here on.
        OrinLogger.Initialize();
        // Nothing in the client runs the foundation's timers: the game gives them the engine's frame time here and
        // advances them in Update. Without this, AddTimer only logs a warning and drops the timer.
        TimerManager.Init(new OrinGetTime());
    }

    protected override void Start()
    {
        // The main screen is loaded now and shown when the loading bar closes: until then the boot's loading view
        // lies over it. Without a loading bar open there is nothing to wait for.
        if (SimpleLoadingWindow.mInstance is { } bar && bar.gameObject.activeInHierarchy)
            GlobalEvent.AddEvent(LaunchDefine.GlobalEventId.CloseLoadingWindow, OnLoadingClosed);
        else
            loadingClosed = true;
        SimpleLoadingWindow.SetTargetProgress(100);
        ResourceLoader.LoadPrefab(gameObject, mainScreenPath, (screen, path) =>
        {
            if (screen == null)
            {
                Debug.LogError(FailedLine + path);
                return;
            }
            MainScreen = screen;
            screen.GetComponent<MainScreen>()?.startButton?.onClick.AddListener(OpenSecondScreen);
            screen.SetActive(false);
            ShowMainScreen();
        }, false);
    }

    protected override void OnDestroy() =>
        GlobalEvent.RemoveEvent(LaunchDefine.GlobalEventId.CloseLoadingWindow, OnLoadingClosed);

    private void OnLoadingClosed(object?[]? _)
    {
        GlobalEvent.RemoveEvent(LaunchDefine.GlobalEventId.CloseLoadingWindow, OnLoadingClosed);
        loadingClosed = true;
        ShowMainScreen();
    }

    // Once the screen has loaded and the loading bar has closed, whichever comes last.
    private void ShowMainScreen()
    {
        if (!loadingClosed || MainScreen == null || MainScreen.activeSelf || SecondScreen != null)
            return;
        MainScreen.SetActive(true);
        Debug.Log(ReadyLine);
    }

    // The foundation's pumps: the timers, and the deferred events of every event source (connections included).
    protected override void Update()
    {
        TimerManager.Update();
        BaseEvent.UpdateAll();
    }

    /// <summary>Opens the second screen in place of the main one; a second call while it opens or is open does nothing.</summary>
    public void OpenSecondScreen()
    {
        if (opening || SecondScreen != null)
            return;
        opening = true;
        ResourceLoader.LoadPrefab(gameObject, secondScreenPath, (screen, path) =>
        {
            opening = false;
            if (screen == null)
            {
                Debug.LogError(SecondFailedLine + path);
                return;
            }
            SecondScreen = screen;
            screen.GetComponent<SecondScreen>()?.backButton?.onClick.AddListener(BackToMainScreen);
            if (MainScreen != null)
                MainScreen.SetActive(false);
            Debug.Log(SecondReadyLine);
        }, false);
    }

    /// <summary>Closes the second screen (its bundle reference goes with it) and shows the main screen again.</summary>
    public void BackToMainScreen()
    {
        if (SecondScreen == null)
            return;
        Destroy(SecondScreen);
        SecondScreen = null;
        if (MainScreen != null)
            MainScreen.SetActive(true);
        Debug.Log(BackLine);
    }
}
