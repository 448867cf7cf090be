using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The immediate-mode GUI's one way to the screen: quads, nine-sliced backgrounds and text meshes, moved from local
/// GUI units through the clip areas' origin and the GUI matrix to surface pixels and handed to
/// <see cref="IGraphics.DrawMesh"/>. Draws only in the repaint event; the buffers are kept, so drawing allocates
/// nothing once warm.
/// </summary>
internal static class GUIDrawList
{
    private static DrawVertex[] vertices = new DrawVertex[64];
    private static int[] indices = new int[96];

    /// <summary>The surface of the pass being run (none outside the frame's GUI passes).</summary>
    internal static IGraphics? surface;

    public static bool CanDraw => surface != null && Event.current is { type: EventType.Repaint };

    /// <summary>The colour a drawn element gets: its own, times the global tint, at half strength while disabled.</summary>
    public static Color Tint(Color color, Color tint)
    {
        var c = color * tint * GUI.color;
        if (!GUI.enabled)
            c.a *= 0.5f;
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 ToSurface(Vector2 local)
    {
        var abs = GUIClip.ToAbsolute(local);
        return GUI.matrixIsIdentity ? abs : Transformed(abs);
    }

    private static Vector2 Transformed(Vector2 abs)
    {
        var p = GUI.matrix.MultiplyPoint3x4(new Vector3(abs.x, abs.y, 0f));
        return new Vector2(p.x, p.y);
    }

    /// <summary>The box around an absolute rectangle (GUI units before the matrix) in surface pixels.</summary>
    public static Rect ToSurface(Rect absolute)
    {
        if (GUI.matrixIsIdentity)
            return absolute;
        var m = GUI.matrix;
        var a = m.MultiplyPoint3x4(new Vector3(absolute.xMin, absolute.yMin));
        var b = m.MultiplyPoint3x4(new Vector3(absolute.xMax, absolute.yMin));
        var c = m.MultiplyPoint3x4(new Vector3(absolute.xMax, absolute.yMax));
        var d = m.MultiplyPoint3x4(new Vector3(absolute.xMin, absolute.yMax));
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }

    /// <summary>Pixels per GUI unit for text, so glyphs are made at the size they reach the screen.</summary>
    public static float TextScale
    {
        get
        {
            float s = MathF.Abs(GUI.matrix.m11);
            return s > 0.01f ? s : 1f;
        }
    }

    /// <summary>
    /// A rectangle (local units) filled with the part <paramref name="uv"/> of a texture (origin at its bottom-left),
    /// or with plain colour when there is no texture.
    /// </summary>
    public static void Quad(Texture? texture, Rect rect, Rect uv, Color color)
    {
        if (!CanDraw || rect.width <= 0f || rect.height <= 0f)
            return;
        if (color.a > 0f)
            GUIHitAreas.Add(rect);
        Ensure(4, 6);
        int n = 0, m = 0;
        AddQuad(ref n, ref m, rect, uv, (Color32)color);
        surface!.DrawMesh(texture, vertices.AsSpan(0, n), indices.AsSpan(0, m));
    }

    /// <summary>
    /// A texture drawn over <paramref name="rect"/> with its border kept at its own size: the corners unscaled, the
    /// edges stretched along one axis, the middle along both.
    /// </summary>
    public static void NineSlice(Texture texture, Rect rect, RectOffset border, Color color)
    {
        if (!CanDraw || rect.width <= 0f || rect.height <= 0f)
            return;
        float tw = texture.width, th = texture.height;
        if (tw <= 0f || th <= 0f)
            return;
        if (color.a > 0f)
            GUIHitAreas.Add(rect);
        // Texture coordinates run from the bottom row up; screen rows from the top down.
        var slice = new NineSlice(
            SliceAxis.Clamped(rect.xMin, rect.width, border.left, border.right, 0f, border.left / tw, 1f - border.right / tw, 1f),
            SliceAxis.Clamped(rect.yMin, rect.height, border.top, border.bottom, 1f, 1f - border.top / th, border.bottom / th, 0f));
        Ensure(36, 54);
        int n = 0, m = 0;
        Color32 c = color;
        foreach (var cell in slice.Walk(skipEmpty: true))
        {
            AddQuad(ref n, ref m, Rect.MinMaxRect(cell.Start.x, cell.Start.y, cell.End.x, cell.End.y),
                Rect.MinMaxRect(cell.UvStart.x, cell.UvEnd.y, cell.UvEnd.x, cell.UvStart.y), c);
        }
        if (m > 0)
            surface!.DrawMesh(texture, vertices.AsSpan(0, n), indices.AsSpan(0, m));
    }

    /// <summary>
    /// A generated text: <paramref name="generator"/> was populated with its pivot at the top-left corner of
    /// <paramref name="origin"/> (local units) at <paramref name="scale"/> pixels a unit. Clipped to
    /// <paramref name="clip"/> (local) when given and the text reaches past it.
    /// </summary>
    public static void Text(TextGenerator generator, Font? font, Vector2 origin, float scale, Color tint, Rect? clip)
    {
        if (!CanDraw)
            return;
        var glyphs = new GlyphQuads(generator.Vertices, 1f / scale, skipEmpty: true);
        int quads = glyphs.Count;
        if (quads <= 0)
            return;
        Ensure(quads * 4, quads * 6);
        int n = 0, m = 0;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        // A white tint leaves every colour as it is (a byte over 255 and back is exact).
        bool tinted = !tint.Equals(Color.white);
        bool identity = GUI.matrixIsIdentity;
        var offset = GUIClip.offset;
        foreach (var quad in glyphs)
        {
            for (int k = 0; k < 4; k++)
            {
                var p = quad.Position(k);
                var local = new Vector2(origin.x + p.x, origin.y - p.y);
                xMin = MathF.Min(xMin, local.x);
                yMin = MathF.Min(yMin, local.y);
                xMax = MathF.Max(xMax, local.x);
                yMax = MathF.Max(yMax, local.y);
                var color = quad[k].color;
                vertices[n + k] = new DrawVertex(identity ? local + offset : ToSurface(local), tinted ? (Color)color * tint : color, quad.Uv(k));
            }
            AddQuadIndices(ref n, ref m);
        }
        if (m == 0)
            return;
        var atlas = surface!.Fonts.GetAtlas(font);
        bool clipped = clip is { } c && (xMin < c.xMin || yMin < c.yMin || xMax > c.xMax || yMax > c.yMax);
        if (clipped)
            surface.PushClip(ToSurface(new Rect(GUIClip.ToAbsolute(clip!.Value.position), clip.Value.size)));
        surface.DrawMesh(atlas, vertices.AsSpan(0, n), indices.AsSpan(0, m));
        if (clipped)
            surface.PopClip();
    }

    private static void AddQuad(ref int n, ref int m, Rect rect, Rect uv, Color32 c)
    {
        float x0 = rect.xMin, y0 = rect.yMin, x1 = rect.xMax, y1 = rect.yMax;
        var quad = vertices.AsSpan(n, 4);
        if (GUI.matrixIsIdentity)
        {
            // Axis-aligned: two corners give all four.
            var o = GUIClip.offset;
            float left = x0 + o.x, top = y0 + o.y, right = x1 + o.x, bottom = y1 + o.y;
            quad[0] = new DrawVertex(new Vector2(left, top), c, new Vector2(uv.xMin, uv.yMax));
            quad[1] = new DrawVertex(new Vector2(right, top), c, new Vector2(uv.xMax, uv.yMax));
            quad[2] = new DrawVertex(new Vector2(right, bottom), c, new Vector2(uv.xMax, uv.yMin));
            quad[3] = new DrawVertex(new Vector2(left, bottom), c, new Vector2(uv.xMin, uv.yMin));
        }
        else
        {
            quad[0] = new DrawVertex(ToSurface(new Vector2(x0, y0)), c, new Vector2(uv.xMin, uv.yMax));
            quad[1] = new DrawVertex(ToSurface(new Vector2(x1, y0)), c, new Vector2(uv.xMax, uv.yMax));
            quad[2] = new DrawVertex(ToSurface(new Vector2(x1, y1)), c, new Vector2(uv.xMax, uv.yMin));
            quad[3] = new DrawVertex(ToSurface(new Vector2(x0, y1)), c, new Vector2(uv.xMin, uv.yMin));
        }
        AddQuadIndices(ref n, ref m);
    }

    // Two triangles over the four vertices from n (clockwise on the screen from the top-left corner).
    private static void AddQuadIndices(ref int n, ref int m)
    {
        QuadIndices.Add(indices, ref m, n);
        n += 4;
    }

    private static void Ensure(int vertexCount, int indexCount)
    {
        if (vertices.Length < vertexCount)
            vertices = new DrawVertex[Math.Max(vertexCount, vertices.Length * 2)];
        if (indices.Length < indexCount)
            indices = new int[Math.Max(indexCount, indices.Length * 2)];
    }
}
