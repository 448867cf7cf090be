using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets;

/// <summary>The kit's text with its mesh fill, its recorded positions and its hooks open to tests.</summary>
public class TextProbe : VAzirText
{
    public Func<int, bool>? AddVertex;

    public IReadOnlyList<Vector3> Positions => mListVertsPos;

    public float DelLineOffset => mDelLineOffset;

    public bool VerticesDirty => verticesDirty;

    public string LanguageIdField
    {
        set => mLanguageId = value;
    }

    /// <summary>Runs the mesh fill; the vertices in mesh order (four per quad).</summary>
    public List<UIVertex> Fill()
    {
        var vh = new VertexHelper();
        OnPopulateMesh(vh);
        var list = new List<UIVertex>();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            var v = default(UIVertex);
            vh.PopulateUIVertex(ref v, i);
            list.Add(v);
        }
        return list;
    }

    /// <summary>Runs the mesh fill into a kept helper (cleared first), as the canvas does.</summary>
    public void FillInto(VertexHelper vh)
    {
        vh.Clear();
        OnPopulateMesh(vh);
    }

    /// <summary>Builds the output text as a layout query would (only when dirty).</summary>
    public string Output()
    {
        _ = preferredWidth;
        return OutputText;
    }

    protected override bool OnAddVertex(int i) => AddVertex?.Invoke(i) ?? true;

    /// <summary>A probe of font size 20 (headless glyphs 10 wide, 24 a line) on a rectangle placed by its lower-left corner.</summary>
    public static TextProbe Make(UiFixture ui, string text, float w = 400, float h = 100, TextAnchor anchor = TextAnchor.UpperLeft, Transform? parent = null)
    {
        var t = ui.Add<TextProbe>("Text", parent, 0, 0, w, h);
        t.fontSize = 20;
        t.alignment = anchor;
        t.text = text;
        return t;
    }
}
