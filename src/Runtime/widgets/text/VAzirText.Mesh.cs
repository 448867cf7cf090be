/*
 * Builds the text's mesh in two passes that share vertex indexes and a line cursor. The first
 * takes each glyph quad in tempVerts, colours and shifts it, and in rich text records its final
 * corners in mListVertsPos. The second cuts the link and strike records into one box per line from
 * those corners and adds bars. The indexes agree because both sides count four vertices per output
 * character. The cursor only moves forward, so it is reset before each pass over the lines. Bars
 * reuse tempVerts as scratch space, so they must follow the glyphs.
 */
using Engine;

namespace XOrinCore;

public partial class VAzirText
{
    // Made once, when the first fill with links or struck ranges needs the underscore's look.
    [NonSerialized] private TextGenerator? sampleGenerator;
    [NonSerialized] private bool filling;

    /// <summary>
    /// Turns the output text into glyph quads with spacing and gradient, records where every quad ended up, then adds
    /// underlines under links and bars through struck ranges (and their outline quads in outline mode).
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        // An atlas rebuilt by this fill's own underscore request rebuilds this text at once: that inner fill is skipped
        // and this one goes on with fresh glyphs.
        if (font == null || filling)
            return;
        filling = true;
        try
        {
            Fill(toFill);
        }
        finally
        {
            // Runs after an early return or an exception too; otherwise one failed fill would make
            // every later fill return at the guard above.
            filling = false;
            m_DisableFontTextureRebuiltCallback = false;
        }
    }

    private void Fill(VertexHelper toFill)
    {
        // Must come first: in rich text this build refills the link and strike lists that the bars
        // test below reads.
        var output = GetOutputText(true);
        var settings = GetGenerationSettings(rectTransform.rect.size);
        // With rich text off, the build returns before it clears the two lists, so the
        // supportRichText test keeps records of an earlier text from being drawn.
        bool bars = supportRichText && (mHyperlinksInfos.Count > 0 || mStrikethroughInfos.Count > 0);
        // The underscore goes on the atlas before the text's glyphs are read, so asking for it cannot move them.
        if (bars)
            SampleUnderscore(settings, out _);
        m_DisableFontTextureRebuiltCallback = true;
        var generator = cachedTextGenerator;
        generator.PopulateWithErrors(output, settings, gameObject);
        var verts = generator.verts;
        if (verts.Count < 4)
        {
            toFill.Clear();
            return;
        }
        toFill.Clear();
        bool rich = supportRichText;
        if (rich)
            mListVertsPos.Clear();
        if (mTextSpacing != 0 || rich)
        {
            mUiLineInfos = generator.lines;
            ResetLineCursor();
        }
        if (mTextSpacing != 0)
        {
            mSpacingOffset = 0f;
            // -1 means that no line has been counted yet; OnCenter and OnRight then count the
            // first line when their first quad arrives.
            mLineNum = -1;
        }
        // Only the outline branches read this offset, so it may keep an old value while the
        // outline is off.
        if (mBOutLine)
            mDelLineOffset = scaling * LineWidthAndHeight * 10f;
        OnPopulateMeshInit();
        mTempColor = color;
        AddGlyphQuads(toFill, generator, tempVerts);
        m_DisableFontTextureRebuiltCallback = false;
        OnPopulateMeshEnd();
        if (!bars || !SampleUnderscore(settings, out var sample))
            return;
        if (mHyperlinksInfos.Count > 0)
            AddUnderlines(toFill, sample);
        if (mStrikethroughInfos.Count > 0)
            AddStrikethroughs(toFill, sample);
    }

    // The glyph quads come scaled and on the pixel grid; the last quad of the generator's output is not one of them.
    protected override void OnGlyphQuad(VertexHelper toFill, UIVertex[] quad, int lastVertex)
    {
        // The quad argument is not read: the work goes through tempVerts, the same buffer that
        // Fill hands to AddGlyphQuads. Subtracting 4 leaves the generator's last quad out of the
        // line counts.
        var verts = cachedTextGenerator.verts;
        AddUiVertex(toFill, lastVertex, verts, verts.Count - 4);
    }

    private void AddUiVertex(VertexHelper toFill, int i, IList<UIVertex> verts, int n)
    {
        if (mBGradient)
            SetGradient();
        if (mTextSpacing != 0)
        {
            // The remainder gives the horizontal side whatever the vertical one: an alignment of 4
            // gives 1, the centre case.
            switch ((int)alignment % 3)
            {
                case 0: OnLeft(i); break;
                case 1: OnCenter(i, verts, n); break;
                default: OnRight(i, verts, n); break;
            }
        }
        if (OnAddVertex(i))
            toFill.AddUIVertexQuad(tempVerts);
        // Recorded after the spacing shift, so boxes fit the glyphs as drawn, and even when
        // OnAddVertex turns the quad down: a skipped entry would move every later link and strike
        // index off its character.
        if (supportRichText)
        {
            for (int v = 0; v < 4; v++)
                mListVertsPos.Add(tempVerts[v].position);
        }
    }

    // Characters that colour tags coloured differently keep their colours.
    private void SetGradient()
    {
        if (!CompareColor(tempVerts[0].color, mTempColor))
            return;
        tempVerts[0].color = mTopColor;
        tempVerts[1].color = mTopColor;
        tempVerts[2].color = mBottomColor;
        tempVerts[3].color = mBottomColor;
    }

    /// <summary>
    /// Lets each channel differ by 1, so a rounding step between colour formats does not count as a
    /// colour tag: 127 matches 128 but not 129.
    /// </summary>
    private static bool CompareColor(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= 1 && Math.Abs(a.g - b.g) <= 1 && Math.Abs(a.b - b.b) <= 1 && Math.Abs(a.a - b.a) <= 1;

    /// <summary>
    /// True when the top edge is shorter than about 0.00001 units, as for a character with nothing
    /// to draw; such quads get no spacing.
    /// </summary>
    private bool TempQuadEmpty() => (tempVerts[0].position - tempVerts[1].position).sqrMagnitude < 1e-10f;

    private void ShiftTempQuad(float dx)
    {
        for (int v = 0; v < 4; v++)
            tempVerts[v].position.x += dx;
    }

    /// <summary>
    /// Shifts each visible quad by the spacing gathered so far: with a spacing of 2, the first
    /// line's quads move by 0, 2, 4. The quad that crosses the line end stays in place and sets the
    /// offset for the one after it. Here i is the quad's last vertex, so with a line end of 20
    /// character 4 (i = 19) is still inside and character 5 (i = 23) is not.
    /// </summary>
    private void OnLeft(int i)
    {
        if (TempQuadEmpty())
            return;
        if (i < mLineEndIndex)
        {
            ShiftTempQuad(mSpacingOffset);
            mSpacingOffset += mTextSpacing;
        }
        else
        {
            NextLineEndIndex();
            mSpacingOffset = mTextSpacing;
        }
    }

    /// <summary>
    /// Spreads a line evenly about its middle: three visible quads with a spacing of 2 give
    /// mSpacingOffsetA = (3 - 1) * 2 * 0.5 = 2, so they move by -2, 0 and 2. The visible quads must
    /// therefore be counted before the first one is shifted.
    /// </summary>
    private void OnCenter(int i, IList<UIVertex> verts, int n)
    {
        if (mLineNum < 0)
        {
            SetLineNum(0, verts, n);
            mSpacingOffsetA = (mLineNum - 1) * mTextSpacing * 0.5f;
        }
        if (TempQuadEmpty())
            return;
        if (mLineEndIndex < i)
        {
            NextLineEndIndex();
            SetLineNum(i - 3, verts, n);
            mSpacingOffset = 0f;
            mSpacingOffsetA = (mLineNum - 1) * mTextSpacing * 0.5f;
        }
        ShiftTempQuad(mSpacingOffset - mSpacingOffsetA);
        mSpacingOffset += mTextSpacing;
    }

    /// <summary>
    /// Keeps the last visible quad in place and pushes the earlier ones left: three quads with a
    /// spacing of 2 start at an offset of 4 and move by -4, -2 and 0.
    /// </summary>
    private void OnRight(int i, IList<UIVertex> verts, int n)
    {
        if (mLineNum < 0)
        {
            SetLineNum(0, verts, n);
            mSpacingOffset = (mLineNum - 1) * mTextSpacing;
        }
        if (TempQuadEmpty())
            return;
        if (mLineEndIndex < i)
        {
            NextLineEndIndex();
            SetLineNum(i - 3, verts, n);
            mSpacingOffset = (mLineNum - 1) * mTextSpacing;
        }
        ShiftTempQuad(-mSpacingOffset);
        mSpacingOffset -= mTextSpacing;
    }

    // Visible quads of the current line from vertex index start.
    private void SetLineNum(int start, IList<UIVertex> verts, int n)
    {
        int count = 0;
        // Stops at mLineEndIndex, so the cursor must already stand on the line being counted. It
        // reads the generator's own vertices, since tempVerts holds only the current quad.
        for (int k = start; k < n && k < mLineEndIndex; k += 4)
        {
            if ((verts[k].position - verts[k + 1].position).sqrMagnitude >= 1e-10f)
                count++;
        }
        mLineNum = count;
    }

    private void ResetLineCursor()
    {
        mLineIndex = 0;
        mLineStartIndex = 0;
        mLineEndIndex = 0;
        NextLineEndIndex();
    }

    /// <summary>
    /// Moves the cursor one line on. With lines starting at characters 0, 5 and 9, the end runs 20,
    /// 36 and then int.MaxValue, so no index lies past the last line.
    /// </summary>
    private void NextLineEndIndex()
    {
        mLineIndex++;
        mLineStartIndex = mLineEndIndex;
        var lines = mUiLineInfos;
        mLineEndIndex = lines != null && mLineIndex < lines.Count ? 4 * lines[mLineIndex].startCharIdx : int.MaxValue;
    }

    // One box per line a range covers, from the recorded positions of its quads.
    private void CalcBoundsInfo(List<HyperlinksInfo> records)
    {
        ResetLineCursor();
        int count = mListVertsPos.Count;
        for (int r = 0; r < records.Count; r++)
        {
            var record = records[r];
            record.boxes.Clear();
            int start = record.startIndex;
            // The generator may have made fewer quads than the text has characters; a range that
            // starts beyond them keeps an empty box list.
            if (start >= count)
                continue;
            var min = mListVertsPos[start];
            var max = min;
            // Relies on records in ascending order, which the left-to-right markup scan gives,
            // because the cursor cannot go back.
            while (start >= mLineEndIndex)
                NextLineEndIndex();
            for (int idx = start; idx < record.endIndex && idx < count; idx += 4)
            {
                var p = mListVertsPos[idx];
                if (idx < mLineEndIndex)
                {
                    Grow(ref min, ref max, p);
                }
                else
                {
                    // The range runs on into the next line, so the box so far is closed and a new
                    // one starts at this corner. With a line end of 20, a range from 12 to 28
                    // gives one box from the quads at 12 and 16 and another from those at 20 and
                    // 24.
                    CloseBox(record.boxes, min, max);
                    min = max = p;
                    NextLineEndIndex();
                }
                Grow(ref min, ref max, mListVertsPos[idx + 1]);
                Grow(ref min, ref max, mListVertsPos[idx + 2]);
                Grow(ref min, ref max, mListVertsPos[idx + 3]);
            }
            CloseBox(record.boxes, min, max);
        }
    }

    private static void Grow(ref Vector3 min, ref Vector3 max, Vector3 p)
    {
        min = new Vector3(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y), MathF.Min(min.z, p.z));
        max = new Vector3(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y), MathF.Max(max.z, p.z));
    }

    /// <summary>
    /// Drops boxes without width or height, such as that of an empty label, whose corners never
    /// grow apart.
    /// </summary>
    private static void CloseBox(List<Rect> boxes, Vector3 min, Vector3 max)
    {
        float w = max.x - min.x, h = max.y - min.y;
        if (w > 0f && h > 0f)
            boxes.Add(new Rect(min.x, min.y, w, h));
    }

    /// <summary>The underscore generated with the fill's settings: bars take its thickness and sample its middle.</summary>
    private bool SampleUnderscore(TextGenerationSettings settings, out Sample sample)
    {
        sample = default;
        var generator = sampleGenerator ??= new TextGenerator(1);
        // Read afresh every time: the text's own glyph requests may have moved the underscore on the atlas.
        generator.Invalidate();
        generator.Populate("_", settings);
        var g = generator.verts;
        if (g.Count < 4)
            return false;
        sample.V0 = g[0];
        sample.V1 = g[1];
        sample.V2 = g[2];
        sample.V3 = g[3];
        // The height of the underscore's quad, top-left corner minus bottom-left, becomes the
        // height of every bar.
        sample.Thickness = g[0].position.y - g[3].position.y;
        Vector4 uv0 = g[0].uv0, uv1 = g[1].uv0, uv2 = g[2].uv0, uv3 = g[3].uv0;
        sample.Centre = Flat(uv1 + (uv3 - uv1) * 0.5f);
        // The four bar coordinates cut a strip from the middle of the glyph, leaving out its left
        // and right ends, which would smear when stretched over a long bar. If the texture runs
        // from 0 on the left to 1 on the right, the strip spans 0.4 to 0.7.
        sample.Uv0 = Flat(uv1 + (uv0 - uv1) * 0.6f);
        sample.Uv1 = Flat(uv1 + (uv0 - uv1) * 0.3f);
        sample.Uv2 = Flat(uv2 + (uv3 - uv2) * 0.3f);
        sample.Uv3 = Flat(uv2 + (uv3 - uv2) * 0.6f);
        return true;
    }

    private static Vector4 Flat(Vector4 v) => new(v.x, v.y, 0f, 0f);

    private void AddUnderlines(VertexHelper toFill, in Sample sample)
    {
        CalcBoundsInfo(mHyperlinksInfos);
        float t = sample.Thickness, d = mDelLineOffset;
        for (int r = 0; r < mHyperlinksInfos.Count; r++)
        {
            var record = mHyperlinksInfos[r];
            Color32 linkColor = record.color;
            for (int b = 0; b < record.boxes.Count; b++)
            {
                var box = record.boxes[b];
                if (mBOutLine)
                {
                    // Added before the bar, so the bar is drawn over it. With yMin 10, thickness 2
                    // and d 1, the bar spans 10 down to 8 and the outline 11 down to 7.
                    AddOutlineQuad(toFill, sample, box.xMin - d, box.xMax + d, box.yMin + d, box.yMin - t - d, false);
                }
                AddBarQuad(toFill, sample, box.xMin, box.xMax, box.yMin, box.yMin - t, linkColor, false);
            }
        }
    }

    private void AddStrikethroughs(VertexHelper toFill, in Sample sample)
    {
        CalcBoundsInfo(mStrikethroughInfos);
        float t = sample.Thickness, d = mDelLineOffset;
        for (int r = 0; r < mStrikethroughInfos.Count; r++)
        {
            var boxes = mStrikethroughInfos[r].boxes;
            for (int b = 0; b < boxes.Count; b++)
            {
                var box = boxes[b];
                // Centres the bar on the box's height: a box from 10 to 20 with thickness 2 gives
                // a middle of 15 and a bar from 16 down to 14.
                float mid = box.yMax - box.height / 2f;
                float top = mid + t / 2f, bottom = mid - t / 2f;
                if (mBOutLine)
                    AddOutlineQuad(toFill, sample, box.xMin - d, box.xMax + d, top + d, bottom - d, true);
                AddBarQuad(toFill, sample, box.xMin, box.xMax, top, bottom, mStrikethroughColor, true);
            }
        }
    }

    private void AddOutlineQuad(VertexHelper toFill, in Sample sample, float xMin, float xMax, float top, float bottom, bool sampleZ)
    {
        SetBar(sample, xMin, xMax, top, bottom, mHyperlinksColor, sampleZ);
        // Set after SetBar, which overwrites whole vertices. All corners share one point, so the
        // outline quad samples a single spot of the glyph and is filled evenly.
        for (int v = 0; v < 4; v++)
            tempVerts[v].uv0 = sample.Centre;
        toFill.AddUIVertexQuad(tempVerts);
    }

    private void AddBarQuad(VertexHelper toFill, in Sample sample, float xMin, float xMax, float top, float bottom, Color32 c, bool sampleZ)
    {
        SetBar(sample, xMin, xMax, top, bottom, c, sampleZ);
        tempVerts[0].uv0 = sample.Uv0;
        tempVerts[1].uv0 = sample.Uv1;
        tempVerts[2].uv0 = sample.Uv2;
        tempVerts[3].uv0 = sample.Uv3;
        toFill.AddUIVertexQuad(tempVerts);
    }

    // Corners top-left, top-right, bottom-right, bottom-left; each takes the normal, tangent and extra sets of the
    // sample's vertex of the same index.
    private void SetBar(in Sample sample, float xMin, float xMax, float top, float bottom, Color32 c, bool sampleZ)
    {
        tempVerts[0] = sample.V0;
        tempVerts[1] = sample.V1;
        tempVerts[2] = sample.V2;
        tempVerts[3] = sample.V3;
        // Struck ranges take their depth from the underscore's vertices, while link bars lie at
        // depth 0.
        tempVerts[0].position = new Vector3(xMin, top, sampleZ ? sample.V0.position.z : 0f);
        tempVerts[1].position = new Vector3(xMax, top, sampleZ ? sample.V1.position.z : 0f);
        tempVerts[2].position = new Vector3(xMax, bottom, sampleZ ? sample.V2.position.z : 0f);
        tempVerts[3].position = new Vector3(xMin, bottom, sampleZ ? sample.V3.position.z : 0f);
        for (int v = 0; v < 4; v++)
            tempVerts[v].color = c;
    }

    /// <summary>
    /// The underscore's corners, height and texture points, valid for the current fill only, since
    /// a later glyph request can move the glyph on the atlas.
    /// </summary>
    private struct Sample
    {
        public UIVertex V0, V1, V2, V3;
        public float Thickness;
        public Vector4 Centre, Uv0, Uv1, Uv2, Uv3;
    }
}
