/*
 * Drives behaviours from activation to destruction. Activation leads to Enable, which puts a
 * behaviour into the pass lists its hooks ask for and queues its Start; RunPass skips it until
 * that Start has run. Disable takes it out of the lists again, and destroying a behaviour that is
 * still enabled goes through Disable first. The flags on the behaviour (awoken, enabledInWorld,
 * startQueued, started, destroyed) keep a step from running twice when hooks call back into this
 * class. RunUpdates merely queues timed destroys, so RunDestroys has to be called as well to carry
 * them out.
 */
namespace Engine;

/// <summary>
/// The objects' running state: the behaviours each pass of the frame calls, their lifecycle (Awake, OnEnable, Start,
/// OnDisable, OnDestroy), routines, invokes and destroys. The frame loop (<c>FrameLoop</c>, above every folder) runs
/// the passes in their order among the other layers' work.
/// </summary>
internal static class World
{
    /// <summary>
    /// Tells RunCoroutines which waiting routines may go on. RunUpdates covers Update and Fixed;
    /// EndOfFrame needs its own call to RunCoroutines.
    /// </summary>
    internal enum Phase
    {
        Update,
        Fixed,
        EndOfFrame,
    }

    /// <summary>
    /// RunPass has a case for the first three slots; a list passed with the GUI or draw slot would
    /// call no hook there.
    /// </summary>
    private const int SlotUpdate = 0, SlotLate = 1, SlotFixed = 2, SlotGui = 3, SlotDraw = 4;

    private static readonly BehaviourList UpdateList = new(SlotUpdate);
    private static readonly BehaviourList LateList = new(SlotLate);
    private static readonly BehaviourList FixedList = new(SlotFixed);
    internal static readonly BehaviourList GuiList = new(SlotGui);
    internal static readonly BehaviourList DrawList = new(SlotDraw);
    private static readonly List<MonoBehaviour> PendingStart = new();
    /// <summary>
    /// Copy of PendingStart that RunStarts walks, so a Start that enables other behaviours can add
    /// to PendingStart during the loop.
    /// </summary>
    private static readonly List<MonoBehaviour> StartBatch = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject Target, double At)> TimedDestroys = new();
    internal static readonly List<Coroutine> Coroutines = new();
    internal static readonly Invokes Invokes = new();

    /// <summary>
    /// Which behaviours draw themselves (the drawing layer's interface, which this folder does not name): set by the
    /// frame loop's type before any engine runs; none is drawn until then.
    /// </summary>
    internal static Func<MonoBehaviour, bool>? Draws { get; set; }

    // ---- lifecycle ----

    internal static void AwakeAndEnable(MonoBehaviour mb)
    {
        if (!mb.awoken)
        {
            // Set before the hook runs: an Awake that throws, or that leads back here, is not
            // called a second time.
            mb.awoken = true;
            try { mb.CallAwake(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Read after Awake, because Awake may have disabled, destroyed, deactivated or already
        // enabled the behaviour. A disabled behaviour on an active object thus gets Awake but no
        // OnEnable.
        if (mb.enabledInternal && !mb.destroyed && !mb.enabledInWorld && mb.gameObject.activeInHierarchy)
            Enable(mb);
    }

    private static void Enable(MonoBehaviour mb)
    {
        // The flag goes up before OnEnable, so a hook that leads back to AwakeAndEnable does not
        // enable twice, and one that disables the behaviour finds it enabled and runs Disable.
        mb.enabledInWorld = true;
        int hooks = MonoBehaviour.Hooks.Of(mb.GetType());
        if ((hooks & MonoBehaviour.Hooks.Update) != 0) UpdateList.Add(mb);
        if ((hooks & MonoBehaviour.Hooks.LateUpdate) != 0) LateList.Add(mb);
        if ((hooks & MonoBehaviour.Hooks.FixedUpdate) != 0) FixedList.Add(mb);
        if ((hooks & MonoBehaviour.Hooks.OnGUI) != 0) GuiList.Add(mb);
        if (Draws?.Invoke(mb) == true) DrawList.Add(mb);
        // startQueued outlives a disable, so switching off and on again before the next RunStarts
        // leaves one entry in PendingStart.
        if (!mb.started && !mb.startQueued)
        {
            mb.startQueued = true;
            PendingStart.Add(mb);
        }
        try { mb.CallOnEnable(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Asks all five lists instead of working out which ones Enable chose. PendingStart keeps its
    /// entry, which RunStarts drops if the behaviour is still disabled then. Routines and invokes
    /// are left alone here.
    /// </summary>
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

    /// <summary>
    /// The caller must store the new enabledInternal first, since AwakeAndEnable reads it. On an
    /// inactive object nothing happens now; ActivateTree catches up when the object becomes active.
    /// </summary>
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
        // An object switched off by itself stays inactive under an active parent, so its whole
        // branch is skipped.
        if (go.destroyed || !go.activeSelfInternal)
            return;
        var components = go.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is MonoBehaviour mb && !mb.destroyed)
            {
                AwakeAndEnable(mb);
                // A hook may have just deactivated this object; its remaining components and its
                // children must then not wake.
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
                // Applies to disabled behaviours too: disabling a component leaves its routines in
                // place, deactivating its object stops them.
                mb.StopAllCoroutines();
            }
        }
        var children = go.transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
        {
            // A child that is off by itself was inactive before this change, so there is nothing
            // to disable below it.
            if (children[i].gameObject.activeSelfInternal)
                DeactivateTree(children[i].gameObject);
        }
    }

    // ---- destruction ----

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        // Due times follow the scaled clock: a delay of 2.5 asked for at 10 falls due at 12.5. A
        // zero or negative delay goes straight to the queue, once per object. TimedDestroys may
        // hold the same object twice; DestroyNow ignores the later one.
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
                // Deactivating first gives the whole subtree its OnDisable before any OnDestroy in
                // it runs.
                if (go.activeInHierarchy)
                    DeactivateTree(go);
                // Read before detaching, because the old parent is the one told about its changed
                // children, once the subtree is gone.
                var parent = go.transform.parent;
                go.transform.DetachFromTree();
                DestroyTree(go);
                TreeNotices.ChildrenChanged(parent);
                break;
            case Transform t:
                Debug.LogError($"Can't destroy Transform component of '{t.name}'. Destroy the object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                // Removed after the hooks, so the component is still listed on its object while
                // its OnDestroy runs.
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
        // Works on copies of both lists, since OnDestroy hooks may change them. Components go
        // before children, and the object is marked destroyed last.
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
            mb.layerState?.Release();
            mb.layerState = null;
            // A behaviour whose object was never active had no Awake, so it gets no OnDestroy
            // either.
            if (mb.awoken)
            {
                try { mb.CallOnDestroy(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        // Set after OnDestroy, so the component does not yet count as destroyed inside its own
        // hook.
        c.destroyed = true;
        SafeDestroyed(c);
    }

    private static void SafeDestroyed(EngineObject obj)
    {
        try { obj.OnObjectDestroyed(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- the passes, in the frame loop's order ----

    /// <summary>
    /// The behaviours' frame up to the layers' update: pending Starts; fixed steps (FixedUpdate, then fixed-step
    /// routines) while the fixed clock lags the scaled clock; Update; routines and invokes; timed destroys; LateUpdate.
    /// </summary>
    internal static void RunUpdates()
    {
        RunStarts();
        FixedSteps();
        // Repeated before Update and LateUpdate because RunPass skips unstarted behaviours: one
        // enabled in FixedUpdate gets its Start and first Update in the same frame.
        RunStarts();
        RunPass(UpdateList, SlotUpdate);
        RunCoroutines(Phase.Update);
        Invokes.Run();
        RunTimedDestroys();
        RunStarts();
        RunPass(LateList, SlotLate);
    }

    private static void FixedSteps()
    {
        double target = Time.timeAsDouble;
        // Caps the steps of one frame: a maximum delta of 0.33 with steps of 0.02 gives 17 + 1 =
        // 18. The 1e-9 below lets a step due exactly now run despite rounding.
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
        // With the step budget used up, the fixed clock jumps to the target, so leftover lag is
        // dropped and not carried into the next frame.
        if (guard <= 0)
            Time.fixedTimeAsDouble = target;
    }

    private static void RunStarts()
    {
        // Behaviours enabled by a Start are started in the next round of the same call. After 16
        // rounds the rest wait for the next call, so a chain of Starts that keeps enabling more
        // cannot hang the frame.
        for (int round = 0; PendingStart.Count > 0 && round < 16; round++)
        {
            StartBatch.Clear();
            StartBatch.AddRange(PendingStart);
            PendingStart.Clear();
            foreach (var mb in StartBatch)
            {
                // Cleared before the checks, so a behaviour skipped here as disabled can be queued
                // again by its next Enable.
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
        // The count is taken once, so a list that grows during the pass does not lengthen it.
        // Compact waits until the loop is over, keeping the indexes steady.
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

    internal static void RunCoroutines(Phase phase)
    {
        // Routines added while stepping wait for the next call. Finished ones are removed after
        // the loop, including those that ended without being stepped here.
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

    private static void RunTimedDestroys()
    {
        if (TimedDestroys.Count == 0)
            return;
        double now = Time.timeAsDouble;
        // Runs backwards so RemoveAt does not shift entries still to be checked. Due objects are
        // just moved to DestroyQueue, so they can still get this frame's LateUpdate.
        for (int i = TimedDestroys.Count - 1; i >= 0; i--)
        {
            if (TimedDestroys[i].At <= now)
            {
                ScheduleDestroy(TimedDestroys[i].Target, 0f);
                TimedDestroys.RemoveAt(i);
            }
        }
    }

    internal static void RunDestroys()
    {
        // Destroys asked for by OnDestroy hooks are handled in the next round; after eight rounds
        // any left stay queued for the next call.
        for (int round = 0; DestroyQueue.Count > 0 && round < 8; round++)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var obj in batch)
                DestroyNow(obj);
        }
    }

    // Kept apart from the frame loop's per-frame check: its closure would otherwise be allocated every frame.
    internal static void FocusChanged(bool now)
    {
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
                // Checked right before the call, as an earlier behaviour's hook may have disabled
                // this one.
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

    /// <summary>Destroys every object and forgets the behaviours' running state, so a new engine starts clean.</summary>
    internal static void Reset()
    {
        // Objects go first, while the lists still work for their OnDisable and OnDestroy hooks;
        // the clears then also drop whatever those hooks queued.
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
    }
}
