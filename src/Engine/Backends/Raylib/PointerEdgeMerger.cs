namespace Engine;

/// <summary>
/// Joins two views of the pointer's buttons and wheel. The window library's is read once a frame and keeps only
/// the state after its last event pump, so a press and its release inside one pump leave no trace, and of several
/// wheel notches only the last counts. The display server's event stream has every press, release and notch, but
/// not which window they reached. Presses seen by both are paired up (either may see one a frame before the other);
/// a press only the stream saw, whose release it saw too, while the library never held the button, is a click the
/// library lost, and becomes a press and a release in this frame. The stream's notches stand for the wheel while it
/// reports any; the library's otherwise (a device whose events reach only the library).
/// </summary>
internal sealed class PointerEdgeMerger
{
    // Frames a press seen by one view waits for the other to see it.
    private const int Patience = 2;

    private readonly Pending[] buttons = new Pending[InputSnapshot.MouseButtonCount];
    private int framesSinceStreamWheel = int.MaxValue;

    /// <summary>
    /// One button's frame; true when the stream shows a click the library lost. <paramref name="libraryHeld"/> and
    /// <paramref name="libraryPressed"/> are the library's state and its press since the last frame;
    /// <paramref name="streamPresses"/> the stream's presses since the last frame and <paramref name="streamHeld"/>
    /// whether its last event left the button down.
    /// </summary>
    public bool LostClick(int button, bool libraryHeld, bool libraryPressed, int streamPresses, bool streamHeld)
    {
        ref var p = ref buttons[button];
        if (streamPresses > 0 && p.Stream == 0)
            p.StreamAge = 0;
        p.Stream += streamPresses;
        if (libraryPressed)
        {
            if (p.Library == 0)
                p.LibraryAge = 0;
            p.Library++;
        }
        int paired = Math.Min(p.Stream, p.Library);
        p.Stream -= paired;
        p.Library -= paired;
        bool lost = p.Stream > 0 && !streamHeld && !libraryHeld && !libraryPressed;
        if (lost)
            p.Stream = 0;
        if (p.Stream > 0 && ++p.StreamAge > Patience)
            p.Stream = 0;
        if (p.Library > 0 && ++p.LibraryAge > Patience)
            p.Library = 0;
        return lost;
    }

    /// <summary>The wheel's movement this frame from the library's reading and the stream's notches.</summary>
    public Vector2 Wheel(Vector2 library, Vector2 stream, bool streamSawWheel)
    {
        if (streamSawWheel)
            framesSinceStreamWheel = 0;
        else if (framesSinceStreamWheel < int.MaxValue)
            framesSinceStreamWheel++;
        // The library reports a notch up to a frame after the stream: while the stream is reporting, it alone counts.
        return framesSinceStreamWheel <= Patience ? stream : library;
    }

    private struct Pending
    {
        public int Stream;
        public int StreamAge;
        public int Library;
        public int LibraryAge;
    }
}
