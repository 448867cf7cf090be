using Engine;

namespace XOrinCore;

/// <summary>One item template of a loop list and its settings; the template's name names its pool.</summary>
[Serializable]
public class ItemPrefabConfData
{
    public GameObject? itemPrefab;

    /// <summary>Gap after each item of this template along the list.</summary>
    public float padding;

    /// <summary>Items created at start and parked idle.</summary>
    public int initCreateCount;

    /// <summary>The items' position across the list (x of a vertical list, y of a horizontal one).</summary>
    public float startPosOffset;
}
