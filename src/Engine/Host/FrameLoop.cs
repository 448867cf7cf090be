namespace Engine;

/// <summary>
/// The frame loop, above every folder of the engine: it runs each layer's part of a frame in order. One frame runs:
/// clock and time; main-thread queue and off-thread console messages; window events, the screen's size notice and
/// the input snapshot; sound for the time just passed; the behaviours' passes (pending Starts; fixed steps while the
/// fixed clock lags the scaled clock; Update; routines and invokes; timed destroys; LateUpdate); the retained UI's and
/// the toolkit's update; drawing (scene drawables, the UI's canvases, the toolkit's widgets, the canvases drawn over
/// the toolkit), then the immediate-mode GUI (OnGUI for each input event, then once to repaint); end-of-frame
/// routines; unused temporary render textures; focus changes; destroys of this frame; a pending scene load;
/// preference save; quit.
/// </summary>
internal static class FrameLoop
{
    private static readonly List<IDrawable> DrawOrder = new();
    private static bool focused = true;
    private static double lastFrameTime;

    // Behaviours enable before the first frame (when their scene is built): the drawing layer's interface is known
    // from the first engine's start.
    static FrameLoop() => World.Draws = static mb => mb is IDrawable;

    internal static Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    internal static void Start(IBackend backend)
    {
        Platform.Current = backend;
        Time.Clock = backend.Clock;
        lastFrameTime = backend.Clock.Now;
        focused = true;
        Application.QuitRequested = false;
    }

    internal static void Run(IBackend backend)
    {
        double now = backend.Clock.Now;
        double unscaled = Math.Min(Math.Max(0d, now - lastFrameTime), Time.maximumDeltaTime);
        lastFrameTime = now;
        double scaled = unscaled * Time.timeScale;
        Time.frameCount++;
        Time.unscaledDeltaTime = (float)unscaled;
        Time.scaledDelta = (float)scaled;
        Time.unscaledTimeAsDouble += unscaled;
        Time.timeAsDouble += scaled;

        LogEvents.Drain();
        MainThread.Drain();
        backend.PollEvents();
        Screen.CheckSize();
        Input.Capture(backend.Input, Time.unscaledDeltaTime);
        AudioSystem.Frame();

        World.RunUpdates();
        UpdateUI();

        backend.BeginFrame(ClearColor);
        Draw(backend.Graphics);
        DrawUI(backend.Graphics);
        RunGUI(backend.Graphics);
        backend.EndFrame();
        ProfilerCounters.EndFrame(backend.Graphics);

        World.RunCoroutines(World.Phase.EndOfFrame);
        RenderTexturePool.EndFrame();
        if (backend.IsFocused != focused)
        {
            focused = backend.IsFocused;
            World.FocusChanged(focused);
        }
        World.RunDestroys();
        SceneManager.ProcessPendingLoad();
        PlayerPrefs.FlushIfDirty();
        if (backend.CloseRequested)
            Application.QuitRequested = true;
    }

    // The retained UI: layout, rebuilds and draw lists after the scene's late update; drawn over the scene's drawables.
    private static void UpdateUI()
    {
        try { UIRenderer.Update(); }
        catch (Exception e) { Debug.LogException(e); }
        try { TkRenderer.Update(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Draw(IGraphics g)
    {
        var list = World.DrawList;
        DrawOrder.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is IDrawable d && list[i]!.started)
                DrawOrder.Add(d);
        }
        // Stable insertion sort: few items, nearly sorted from frame to frame, no allocation.
        for (int i = 1; i < DrawOrder.Count; i++)
        {
            var item = DrawOrder[i];
            int j = i - 1;
            while (j >= 0 && DrawOrder[j].drawOrder > item.drawOrder)
            {
                DrawOrder[j + 1] = DrawOrder[j];
                j--;
            }
            DrawOrder[j + 1] = item;
        }
        foreach (var d in DrawOrder)
        {
            try { d.Draw(g); }
            catch (Exception e) { Debug.LogException(e); }
        }
        DrawOrder.Clear();
        list.Compact();
    }

    // The toolkit's widgets draw over the canvases, but for those that ask to draw over the toolkit.
    private static void DrawUI(IGraphics g)
    {
        try { UIRenderer.Draw(g, overToolkit: false); }
        catch (Exception e) { Debug.LogException(e); }
        try { TkRenderer.Draw(g); }
        catch (Exception e) { Debug.LogException(e); }
        try { UIRenderer.Draw(g, overToolkit: true); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // The immediate-mode GUI's events and repaint, over everything else drawn this frame.
    private static void RunGUI(IGraphics g)
    {
        try { GUIRenderer.Run(World.GuiList, g); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Destroys every object and forgets every layer's running state, so a new engine starts clean.</summary>
    internal static void Reset()
    {
        World.Reset();
        AudioSystem.Reset();
        UIRenderer.ResetAll();
        TkRenderer.ResetAll();
        FontUpdateTracker.Reset();
        LayoutRebuilder.ResetAll();
        RenderTexturePool.Reset();
        Screen.Reset();
        TransformStamp.ForgetScreen();
        GUIRenderer.Reset();
        Platform.Current = null;
        Time.Clock = null;
        lastFrameTime = 0;
        Application.QuitRequested = false;
    }
}
