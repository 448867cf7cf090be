namespace Engine;

/// <summary>One object under a pointer, with what orders it among the others (nearest and front-most first).</summary>
public struct RaycastResult
{
    private GameObject? m_GameObject;

    public GameObject? gameObject
    {
        readonly get => m_GameObject;
        set => m_GameObject = value;
    }

    /// <summary>The ray caster that found the hit.</summary>
    public BaseRaycaster? module;

    /// <summary>Distance from the camera (0 over the screen).</summary>
    public float distance;

    /// <summary>Place among the hits of its ray caster, front first.</summary>
    public float index;

    /// <summary>Place in its canvas's draw list, front-most highest.</summary>
    public int depth;

    public int sortingLayer;

    public int sortingOrder;

    public Vector3 worldPosition;

    public Vector3 worldNormal;

    public Vector2 screenPosition;

    public int displayIndex;

    public readonly bool isValid => module != null && m_GameObject != null;

    public void Clear()
    {
        m_GameObject = null;
        module = null;
        distance = 0f;
        index = 0f;
        depth = 0;
        sortingLayer = 0;
        sortingOrder = 0;
        worldNormal = Vector3.up;
        worldPosition = Vector3.zero;
        screenPosition = Vector2.zero;
        displayIndex = 0;
    }

    public override readonly string ToString() =>
        !isValid ? string.Empty : $"Name: {m_GameObject!.name}\nmodule: {module}\ndistance: {distance}\nindex: {index}\ndepth: {depth}\nsortingOrder: {sortingOrder}";
}
