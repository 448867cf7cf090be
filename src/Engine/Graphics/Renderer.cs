namespace Engine;

/// <summary>
/// Base of the components that draw something of their own in the scene (sprites, meshes, particle effects). Within a
/// sorting layer a higher <see cref="sortingOrder"/> draws in front; interface depth nodes write it.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private bool m_Enabled = true;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private int m_SortingLayerID;
    [SerializeField] private Material? m_Material;

    /// <summary>Whether the renderer draws.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set => m_Enabled = value;
    }

    /// <summary>The drawing order within the sorting layer (higher in front).</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = value;
    }

    /// <summary>Only the default layer exists.</summary>
    public string sortingLayerName
    {
        get => "Default";
        set => m_SortingLayerID = 0;
    }

    /// <summary>The material drawn with, shared with whatever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>Whether the renderer draws and its object is active.</summary>
    public bool isVisible => m_Enabled && !destroyed && gameObject.activeInHierarchy;
}
