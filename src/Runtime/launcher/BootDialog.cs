/// <summary>
/// The launcher's way to the boot dialog (one message, a confirm and a close action). Until the dialog window is
/// connected through <see cref="Opener"/>, the dialog window's own error is logged and no action runs.
/// </summary>
internal static class BootDialog
{
    /// <summary>Shows the dialog: the message, the confirm action, the close action.</summary>
    internal static Action<string, Action?, Action?>? Opener;

    internal static void Reset() => Opener = null;

    public static void OpenDialog(string des, Action? confirmAction, Action? closeAction)
    {
        if (Opener == null)
        {
            Log.error(SimpleDialogWindow.NoInstanceLine);
            return;
        }
        Opener(des, confirmAction, closeAction);
    }

    /// <summary>A dialog about a failure of the start-up: quitting from now on until start-up completes is a failed run.</summary>
    public static void OpenFailure(string des, Action? confirmAction, Action? closeAction)
    {
        BootFailure.Mark();
        OpenDialog(des, confirmAction, closeAction);
    }
}
