using Engine;

namespace XOrinCore;

/// <summary>
/// The item template of a recycling grid and its pool of idle copies, reused last in, first out. The pool is
/// unbounded: a view only ever holds as many copies as it has shown cells at once.
/// </summary>
[Serializable]
public class TemplateSource
{
    public enum SourceType
    {
        Normal = 0,
        Load = 1,
    }

    public SourceType sourceType;
    public GameObject? template;
    public string? assetName;
    public int poolSize;

    /// <summary>Idle copies stay active, parked at <see cref="HidePoint"/>, instead of being deactivated.</summary>
    public bool notHide;

    public Vector3 HidePoint = new(99999f, 99999f, 0f);
    public bool isPrefab;

    [NonSerialized] private List<GameObject>? cacheList;

    public GameObject? Template => template;

    /// <summary>An idle copy or a new one under <paramref name="parent"/>, kept out of saved scenes; none without a template.</summary>
    public GameObject? GetObject(Transform parent, string? name)
    {
        if (template == null)
            return null;
        var go = GetIdleObject(parent, name);
        go.hideFlags = HideFlags.DontSave;
        return go;
    }

    /// <summary>The last idle copy, activated where it is, or a new copy of the template under <paramref name="parent"/>.</summary>
    public GameObject GetIdleObject(Transform parent, string? name)
    {
        if (cacheList != null && cacheList.Count > 0)
        {
            var idle = cacheList[^1];
            cacheList.RemoveAt(cacheList.Count - 1);
            idle.SetActive(true);
            return idle;
        }
        var copy = EngineObject.Instantiate(template!, parent, false);
        if (!string.IsNullOrEmpty(name))
            copy.name = name;
        return copy;
    }

    public void FreeObject(GameObject obj)
    {
        (cacheList ??= new List<GameObject>()).Add(obj);
        if (notHide)
            obj.transform.localPosition = HidePoint;
        else
            obj.SetActive(false);
        obj.name = "idle";
    }

    /// <summary>Idle copies waiting in the pool.</summary>
    internal int IdleCount => cacheList?.Count ?? 0;

    /// <summary>Destroys the idle copies (at the end of the frame while the application runs) and forgets them.</summary>
    public void Destroy()
    {
        if (cacheList == null)
            return;
        foreach (var go in cacheList)
        {
            if (Application.isPlaying)
                EngineObject.Destroy(go);
            else
                EngineObject.DestroyImmediate(go);
        }
        cacheList = null;
    }
}
