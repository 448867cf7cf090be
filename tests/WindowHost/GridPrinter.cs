using Engine;
using XOrinCore;

namespace WindowHost;

/// <summary>
/// A recycling grid for scene files: sets its <see cref="count"/> at start, tints each item by its index (red, green,
/// blue, yellow, repeating) and prints "grid-add INDEX" and "grid-remove INDEX".
/// </summary>
public sealed class GridPrinter : LoopScrollerView
{
    private static readonly Color[] Tints = { Color.red, Color.green, Color.blue, Color.yellow };

    public int count;

    protected override void Start() => Count = count;

    protected override void OnAddItem(int index, GameObject item, ItemCreateType createType)
    {
        var image = item.GetComponent<Image>();
        if (image != null)
            image.color = Tints[index % Tints.Length];
        Program.Say("grid-add " + index);
    }

    protected override void OnRemoveItem(int index) => Program.Say("grid-remove " + index);
}
