namespace ZarnSpace;

/// <summary>
/// The SDK views that the core and the HTTP client show: the toast, the loading spinner and the two-button dialog.
/// They are wired to the views where those are made; until then a tip is written to the SDK log, the spinner is not
/// shown and a dialog cannot be opened.
/// </summary>
internal static class ZarnViewSeam
{
    /// <summary>Shows the toast of a text key (localised by the view).</summary>
    internal static Action<string> ShowTips = DefaultTips;

    internal static Action ShowLoading = Nothing;

    internal static Action HideLoading = Nothing;

    /// <summary>
    /// Fills and shows the SDK dialog: title, message, left and right button text keys, and what each button does
    /// after the dialog has closed; null while there is no dialog view.
    /// </summary>
    internal static Action<string, string, string, string, Action, Action>? ShowDialog;

    /// <summary>Back to the unwired state (a new run in the same process).</summary>
    internal static void Reset()
    {
        ShowTips = DefaultTips;
        ShowLoading = Nothing;
        HideLoading = Nothing;
        ShowDialog = null;
    }

    private static void DefaultTips(string tips) => Log.i("[tips] " + ZarnLocalizationManager.GetLocalText(tips));

    private static void Nothing()
    {
    }
}
