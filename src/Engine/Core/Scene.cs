namespace Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }

    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    internal List<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        go.sceneInternal = this;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        roots.Remove(go);
        if (ReferenceEquals(go.sceneInternal, this))
            go.sceneInternal = null;
    }

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go))
            return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>Scenes: the active one, the one kept across loads, and loading by name.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static Scene active = new("Main");
    private static Scene persistent = new("DontDestroyOnLoad");
    private static string? pendingLoad;

    /// <summary>Raised after a scene has been loaded and built.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static Scene GetActiveScene() => active;

    internal static Scene ActiveSceneInternal => active;

    internal static Scene PersistentScene => persistent;

    /// <summary>Registers how a scene is built when it is loaded by name.</summary>
    public static void RegisterScene(string sceneName, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(build);
        Builders[sceneName] = build;
    }

    public static bool IsSceneRegistered(string sceneName) => Builders.ContainsKey(sceneName);

    /// <summary>Loads a scene at the end of this frame: every object not kept across loads is destroyed first.</summary>
    public static void LoadScene(string sceneName)
    {
        if (!Builders.ContainsKey(sceneName))
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded because it has not been registered.");
            return;
        }
        pendingLoad = sceneName;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root.sceneInternal, persistent))
            return;
        root.sceneInternal?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    /// <summary>Root objects of all loaded scenes: the active scene first, then those kept across loads.</summary>
    internal static IEnumerable<GameObject> AllRootObjects()
    {
        foreach (var go in active.Roots.ToArray())
            yield return go;
        foreach (var go in persistent.Roots.ToArray())
            yield return go;
    }

    internal static void ProcessPendingLoad()
    {
        if (pendingLoad == null)
            return;
        var sceneName = pendingLoad;
        pendingLoad = null;
        foreach (var go in active.Roots.ToArray())
            World.DestroyNow(go);
        active.isLoaded = false;
        active = new Scene(sceneName);
        BuildActive(sceneName);
    }

    /// <summary>Builds a registered scene as the active one now (used to open the first scene).</summary>
    internal static void OpenFirst(string sceneName)
    {
        active = new Scene(sceneName);
        BuildActive(sceneName);
    }

    private static void BuildActive(string sceneName)
    {
        try
        {
            Builders[sceneName](active);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        var handlers = sceneLoaded;
        if (handlers == null)
            return;
        try { handlers(active); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Reset()
    {
        active = new Scene("Main");
        persistent = new Scene("DontDestroyOnLoad");
        pendingLoad = null;
        sceneLoaded = null;
        Builders.Clear();
    }
}
