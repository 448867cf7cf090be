using Engine;
using ZarnSpace;

namespace Player;

/// <summary>
/// Answers every boot dialog the way <c>--dialog</c> asks, as a user would: its text is written to the console when it
/// opens, and about a second later its confirm or close button is clicked. The SDK's own question that a close can
/// lead to (the default channel's "leave the game?") is answered with its first button, so the choice stands. For
/// scripts and tests that drive the boot road through its failures.
/// </summary>
internal sealed class DialogAnswer : MonoBehaviour
{
    public const string OpenedLine = "boot dialog: ";

    /// <summary>How long a dialog stays up before it is answered, in real seconds.</summary>
    public const float Delay = 1f;

    private bool confirm;
    private float bootOpenedAt = -1f;
    private float sdkOpenedAt = -1f;

    /// <summary>Starts answering dialogs: <paramref name="answer"/> is "confirm" or "close".</summary>
    public static void Start(string answer)
    {
        var go = new GameObject("(dialog answer)");
        DontDestroyOnLoad(go);
        go.AddComponent<DialogAnswer>().confirm = answer == "confirm";
    }

    protected override void Update()
    {
        var boot = SimpleDialogWindow.mInstance;
        bool bootOpen = boot != null && boot.gameObject.activeSelf;
        if (Due(bootOpen, ref bootOpenedAt, () => boot!.Description))
        {
            // The boot scene's own buttons: a click reaches the dialog as the pointer's would.
            var button = boot!.transform.Find(confirm ? "Box/Confirm" : "Box/Close")?.GetComponent<TkButton>();
            Debug.Log("boot dialog answered: " + (confirm ? "confirm" : "close"));
            if (button != null)
                button.OnClick();
            else
                Debug.LogError("the boot dialog has no button to answer with");
        }
        var sdk = FindObjectOfType<ZarnDialog>();
        if (Due(sdk != null, ref sdkOpenedAt, () => Text(sdk!.titleText) + " " + Text(sdk!.messageText)))
        {
            Debug.Log("boot dialog answered: " + Text(sdk!.leftBtn != null ? sdk.leftBtn.GetComponentInChildren<Text>() : null));
            sdk.leftBtn?.onClick.Invoke();
        }
    }

    // Notes when a dialog opens (and logs its text), and tells when it has been up long enough to be answered.
    private static bool Due(bool open, ref float openedAt, Func<string> text)
    {
        if (!open)
        {
            openedAt = -1f;
            return false;
        }
        float now = Time.realtimeSinceStartup;
        if (openedAt < 0f)
        {
            openedAt = now;
            Debug.Log(OpenedLine + text().Replace('\n', ' '));
            return false;
        }
        if (now - openedAt < Delay)
            return false;
        openedAt = -1f;
        return true;
    }

    private static string Text(Text? label) => label != null ? label.text : string.Empty;
}
