namespace Engine;

/// <summary>
/// The engine's running state and the frame loop. One frame runs, in order: clock and time; main-thread queue and
/// off-thread console messages; window events, the screen's size notice and the input snapshot; sound for the time just passed; pending Starts; fixed steps (FixedUpdate, then fixed-step routines) while the fixed clock lags
/// the scaled clock; pending Starts (also before the fixed steps); Update; routines and invokes; timed destroys; LateUpdate; the retained UI's and the toolkit's update; drawing (scene drawables, the UI's canvases, the toolkit's widgets), then the immediate-mode GUI (OnGUI for each input event, then once to repaint);
/// end-of-frame routines; unused temporary render textures; focus changes; destroys of this frame; a pending scene load; preference save; quit.
/// </summary>
internal static class World
{
    internal enum Phase
    {
        Update,
        Fixed,
        EndOfFrame,
    }

    private const int SlotUpdate = 0, SlotLate = 1, SlotFixed = 2, SlotGui = 3, SlotDraw = 4;

    private static readonly BehaviourList UpdateList = new(SlotUpdate);
    private static readonly BehaviourList LateList = new(SlotLate);
    private static readonly BehaviourList FixedList = new(SlotFixed);
    private static readonly BehaviourList GuiList = new(SlotGui);
    private static readonly BehaviourList DrawList = new(SlotDraw);
    private static readonly List<MonoBehaviour> PendingStart = new();
    private static readonly List<MonoBehaviour> StartBatch = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject Target, double At)> TimedDestroys = new();
    private static readonly List<IDrawable> DrawOrder = new();
    internal static readonly List<Coroutine> Coroutines = new();
    internal static readonly Invokes Invokes = new();
    private static bool focused = true;
    private static double lastFrameTime;

    internal static IClock? Clock { get; set; }

    internal static IBackend? Backend { get; set; }

    internal static bool QuitRequested { get; set; }

    internal static Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    // ---- lifecycle ----

    internal static void AwakeAndEnable(MonoBehaviour mb)
    {
        if (!mb.awoken)
        {
            mb.awoken = true;
            try { mb.CallAwake(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (mb.enabledInternal && !mb.destroyed && !mb.enabledInWorld && mb.gameObject.activeInHierarchy)
            Enable(mb);
    }

    private static void Enable(MonoBehaviour mb)
    {
        mb.enabledInWorld = true;
        int hooks = MonoBehaviour.Hooks.Of(mb.GetType());
        if ((hooks & MonoBehaviour.Hooks.Update) != 0) UpdateList.Add(mb);
        if ((hooks & MonoBehaviour.Hooks.LateUpdate) != 0) LateList.Add(mb);
        if ((hooks & MonoBehaviour.Hooks.FixedUpdate) != 0) FixedList.Add(mb);
        if ((hooks & MonoBehaviour.Hooks.OnGUI) != 0) GuiList.Add(mb);
        if (mb is IDrawable) DrawList.Add(mb);
        if (!mb.started && !mb.startQueued)
        {
            mb.startQueued = true;
            PendingStart.Add(mb);
        }
        try { mb.CallOnEnable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Disable(MonoBehaviour mb)
    {
        mb.enabledInWorld = false;
        UpdateList.Remove(mb);
        LateList.Remove(mb);
        FixedList.Remove(mb);
        GuiList.Remove(mb);
        DrawList.Remove(mb);
        try { mb.CallOnDisable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void OnEnabledChanged(MonoBehaviour mb, bool enabled)
    {
        if (!mb.gameObject.activeInHierarchy)
            return;
        if (enabled)
            AwakeAndEnable(mb);
        else if (mb.enabledInWorld)
            Disable(mb);
    }

    /// <summary>Runs Awake/OnEnable (or OnDisable) down a subtree whose active-in-hierarchy state changed.</summary>
    internal static void OnActiveChanged(GameObject go, bool active)
    {
        if (active)
            ActivateTree(go);
        else
            DeactivateTree(go);
    }

    internal static void ActivateTree(GameObject go)
    {
        if (!go.activeInHierarchy)
            return;
        ActivateRecursive(go);
    }

    private static void ActivateRecursive(GameObject go)
    {
        if (go.destroyed || !go.activeSelfInternal)
            return;
        var components = go.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MonoBehaviour mb && !mb.destroyed)
            {
                AwakeAndEnable(mb);
                if (!go.activeInHierarchy)
                    return;
            }
        }
        var children = go.transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            ActivateRecursive(children[i].gameObject);
    }

    private static void DeactivateTree(GameObject go)
    {
        var components = go.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MonoBehaviour mb)
            {
                if (mb.enabledInWorld)
                    Disable(mb);
                mb.StopAllCoroutines();
            }
        }
        var children = go.transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.activeSelfInternal)
                DeactivateTree(children[i].gameObject);
        }
    }

    // ---- destruction ----

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
            TimedDestroys.Add((obj, Time.timeAsDouble + delay));
        else if (!DestroyQueue.Contains(obj))
            DestroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed)
            return;
        switch (obj)
        {
            case GameObject go:
                if (go.activeInHierarchy)
                    DeactivateTree(go);
                var parent = go.transform.parent;
                go.transform.DetachFromTree();
                DestroyTree(go);
                UINotices.ChildrenChanged(parent);
                break;
            case Transform t:
                Debug.LogError($"Can't destroy Transform component of '{t.name}'. Destroy the object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.ComponentsInternal.Remove(c);
                break;
            default:
                obj.destroyed = true;
                SafeDestroyed(obj);
                break;
        }
    }

    private static void DestroyTree(GameObject go)
    {
        foreach (var c in go.ComponentsInternal.ToArray())
            DestroyComponent(c);
        foreach (var child in go.transform.ChildrenInternal.ToArray())
            DestroyTree(child.gameObject);
        go.transform.ChildrenInternal.Clear();
        go.destroyed = true;
        SafeDestroyed(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.destroyed)
            return;
        if (c is MonoBehaviour mb)
        {
            if (mb.enabledInWorld)
                Disable(mb);
            mb.StopAllCoroutines();
            Invokes.Cancel(mb, null);
            mb.guiState?.Release();
            mb.guiState = null;
            if (mb.awoken)
            {
                try { mb.CallOnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        c.destroyed = true;
        SafeDestroyed(c);
    }

    private static void SafeDestroyed(EngineObject obj)
    {
        try { obj.OnObjectDestroyed(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- the frame ----

    internal static void Frame()
    {
        var backend = Backend ?? throw new InvalidOperationException("The engine is not running.");
        double now = Clock!.Now;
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

        RunStarts();
        FixedSteps();
        RunStarts();
        RunPass(UpdateList, SlotUpdate);
        RunCoroutines(Phase.Update);
        Invokes.Run();
        RunTimedDestroys();
        RunStarts();
        RunPass(LateList, SlotLate);
        UpdateUI();

        backend.BeginFrame(ClearColor);
        Draw(backend.Graphics);
        DrawUI(backend.Graphics);
        RunGUI(backend.Graphics);
        backend.EndFrame();
        ProfilerCounters.EndFrame(backend.Graphics);

        RunCoroutines(Phase.EndOfFrame);
        RenderTexturePool.EndFrame();
        CheckFocus(backend);
        RunDestroys();
        SceneManager.ProcessPendingLoad();
        PlayerPrefs.FlushIfDirty();
        if (backend.CloseRequested)
            QuitRequested = true;
    }

    private static void FixedSteps()
    {
        double target = Time.timeAsDouble;
        int guard = (int)Math.Ceiling(Time.maximumDeltaTime / Time.fixedDeltaTime) + 1;
        while (Time.fixedTimeAsDouble + Time.fixedDeltaTime <= target + 1e-9 && guard-- > 0)
        {
            Time.fixedTimeAsDouble += Time.fixedDeltaTime;
            Time.inFixedTimeStep = true;
            try
            {
                RunPass(FixedList, SlotFixed);
                RunCoroutines(Phase.Fixed);
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
        }
        if (guard <= 0)
            Time.fixedTimeAsDouble = target;
    }

    private static void RunStarts()
    {
        for (int round = 0; PendingStart.Count > 0 && round < 16; round++)
        {
            StartBatch.Clear();
            StartBatch.AddRange(PendingStart);
            PendingStart.Clear();
            foreach (var mb in StartBatch)
            {
                mb.startQueued = false;
                if (mb.destroyed || mb.started)
                    continue;
                if (!mb.enabledInWorld)
                    continue;
                mb.started = true;
                try { mb.CallStart(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        StartBatch.Clear();
    }

    private static void RunPass(BehaviourList list, int slot)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = list[i];
            if (mb == null || !mb.started)
                continue;
            try
            {
                switch (slot)
                {
                    case SlotUpdate: mb.CallUpdate(); break;
                    case SlotLate: mb.CallLateUpdate(); break;
                    case SlotFixed: mb.CallFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        list.Compact();
    }

    // The immediate-mode GUI's events and repaint, over everything else drawn this frame.
    private static void RunGUI(IGraphics g)
    {
        try { GUIRenderer.Run(GuiList, g); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void RunCoroutines(Phase phase)
    {
        int count = Coroutines.Count;
        bool finishedAny = false;
        for (int i = 0; i < count; i++)
        {
            var co = Coroutines[i];
            if (co.IsReady(phase))
                co.Step();
            finishedAny |= co.IsFinished;
        }
        if (finishedAny)
            Coroutines.RemoveAll(static c => c.IsFinished);
    }

    private static void Draw(IGraphics g)
    {
        DrawOrder.Clear();
        for (int i = 0; i < DrawList.Count; i++)
        {
            if (DrawList[i] is IDrawable d && DrawList[i]!.started)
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
        DrawList.Compact();
    }

    // The retained UI: layout, rebuilds and draw lists after the scene's late update; drawn over the scene's drawables.
    private static void UpdateUI()
    {
        try { UIRenderer.Update(); }
        catch (Exception e) { Debug.LogException(e); }
        try { TkRenderer.Update(); }
        catch (Exception e) { Debug.LogException(e); }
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

    private static void RunTimedDestroys()
    {
        if (TimedDestroys.Count == 0)
            return;
        double now = Time.timeAsDouble;
        for (int i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            if (TimedDestroys[i].At <= now)
            {
                ScheduleDestroy(TimedDestroys[i].Target, 0f);
                TimedDestroys.RemoveAt(i);
            }
        }
    }

    private static void RunDestroys()
    {
        for (int round = 0; DestroyQueue.Count > 0 && round < 8; round++)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch)
                DestroyNow(obj);
        }
    }

    private static void CheckFocus(IBackend backend)
    {
        if (backend.IsFocused != focused)
            FocusChanged(backend.IsFocused);
    }

    // Kept apart from the per-frame check: its closure would otherwise be allocated every frame.
    private static void FocusChanged(bool now)
    {
        focused = now;
        Broadcast(mb => mb.CallFocus(now));
        Application.RaiseFocusChanged(now);
    }

    /// <summary>Calls a hook on every enabled behaviour of the active hierarchy.</summary>
    internal static void Broadcast(Action<MonoBehaviour> call)
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            foreach (var mb in root.GetComponentsInChildren<MonoBehaviour>())
            {
                if (!mb.enabledInWorld)
                    continue;
                try { call(mb); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    /// <summary>Tells behaviours the application is quitting.</summary>
    internal static void NotifyQuit()
    {
        Broadcast(static mb => mb.CallQuit());
        Application.RaiseQuitting();
    }

    internal static void Start(IBackend backend)
    {
        Backend = backend;
        Clock = backend.Clock;
        lastFrameTime = Clock.Now;
        focused = true;
        QuitRequested = false;
    }

    /// <summary>Destroys every object and forgets all running state, so a new engine starts clean.</summary>
    internal static void Reset()
    {
        foreach (var root in SceneManager.AllRootObjects())
            DestroyNow(root);
        UpdateList.Clear();
        LateList.Clear();
        FixedList.Clear();
        GuiList.Clear();
        DrawList.Clear();
        PendingStart.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
        Coroutines.Clear();
        Invokes.Clear();
        AudioSystem.Reset();
        UIRenderer.ResetAll();
        TkRenderer.ResetAll();
        FontUpdateTracker.Reset();
        LayoutRebuilder.ResetAll();
        RenderTexturePool.Reset();
        Screen.Reset();
        TransformStamp.ForgetScreen();
        GUIRenderer.Reset();
        Backend = null;
        Clock = null;
        lastFrameTime = 0;
        QuitRequested = false;
    }
}
