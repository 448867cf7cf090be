using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Base of scripted components. The frame loop calls the overridden hooks in this order:
/// Awake (first activation), OnEnable, Start (before the first fixed or frame update), then each frame FixedUpdate
/// (zero or more fixed steps), Update, coroutines and invokes, LateUpdate, drawing and OnGUI, end-of-frame coroutines;
/// OnDisable when disabled or deactivated and OnDestroy (only if it woke) when destroyed.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledInWorld;
    internal readonly int[] slots = { -1, -1, -1, -1, -1 };
    internal List<Coroutine>? coroutines;
    internal LayerState? layerState;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>This object's parent changed (it or an ancestor was moved in the hierarchy).</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A child of this object was added, removed, moved among its siblings, destroyed, activated or deactivated.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>A tree notice only the components of a layer above hear (the retained UI's size, parent-to-be and canvas notices).</summary>
    internal virtual void OnLayerNotice(TreeNotice notice) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallFocus(bool focus) => OnApplicationFocus(focus);
    internal void CallPause(bool pause) => OnApplicationPause(pause);
    internal void CallQuit() => OnApplicationQuit();

    /// <summary>Starts a routine; it runs to its first yield now and then once per frame while this object is active.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return Coroutine.Finished(this);
        }
        var co = new Coroutine(this, routine);
        (coroutines ??= new List<Coroutine>()).Add(co);
        World.Coroutines.Add(co);
        co.Step();
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
            routine.Stop();
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (coroutines == null)
            return;
        foreach (var co in coroutines)
        {
            if (co.Root == routine)
                co.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        if (coroutines == null)
            return;
        foreach (var co in coroutines)
            co.Stop();
        coroutines.Clear();
    }

    /// <summary>Calls the method named <paramref name="methodName"/> after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => World.Invokes.Schedule(this, methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f)
            throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be positive.");
        World.Invokes.Schedule(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => World.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => World.Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => World.Invokes.IsInvoking(this, methodName);

    internal void ForgetCoroutine(Coroutine co) => coroutines?.Remove(co);

    internal static class Hooks
    {
        private static readonly Dictionary<Type, int> Cache = new();

        public const int Update = 1, LateUpdate = 2, FixedUpdate = 4, OnGUI = 8;

        /// <summary>Which per-frame hooks a behaviour type overrides, so the loop calls only those.</summary>
        public static int Of(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out int flags))
                    return flags;
                flags = 0;
                if (Overrides(type, nameof(MonoBehaviour.Update))) flags |= Update;
                if (Overrides(type, nameof(MonoBehaviour.LateUpdate))) flags |= LateUpdate;
                if (Overrides(type, nameof(MonoBehaviour.FixedUpdate))) flags |= FixedUpdate;
                if (Overrides(type, nameof(MonoBehaviour.OnGUI))) flags |= OnGUI;
                Cache[type] = flags;
                return flags;
            }
        }

        private static bool Overrides(Type type, string method)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(MonoBehaviour);
        }
    }
}
