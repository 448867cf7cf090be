/// <summary>
/// The launcher's way to the boot dialog (one message, a confirm and a close action). Until the dialog window is
/// connected through <see cref="Opener"/>, the message reaches the log only and no action runs.
/// </summary>
internal static class BootDialog
{
    /// <summary>Shows the dialog: the message, the confirm action, the close action.</summary>
    internal static Action<string, Action?, Action?>? Opener;

    public static void OpenDialog(string des, Action? confirmAction, Action? closeAction)
    {
        if (Opener == null)
        {
            Log.warning("boot dialog, no window to show it: " + des);
            return;
        }
        Opener(des, confirmAction, closeAction);
    }
}
