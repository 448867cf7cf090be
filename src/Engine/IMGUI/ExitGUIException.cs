namespace Engine;

/// <summary>
/// Thrown by <see cref="GUIUtility.ExitGUI"/> to leave the current GUI event at once; the engine catches it around
/// each behaviour's GUI code, so it is a signal, not an error.
/// </summary>
public sealed class ExitGUIException : Exception
{
    public ExitGUIException() : base("The GUI event was left early.")
    {
    }
}
