/*
 * Draws the table afresh in each GUI event: OnGUI does the base class's bookkeeping, builds the
 * styles once, draws the header button, then the title row and one row per record inside a scroll
 * view. The button swaps mRootList between the test log's live map and an empty one, and that
 * map's count decides whether a table is drawn. CellTexts keeps each record's strings between
 * events. OnDrag, which the base class calls only while expanded, moves the scroll position that
 * the next event draws with.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Assets.Scripts.ProfileStats;
using Engine;

/// <summary>
/// The test log's table, below the node tree overlay's header: expanded, one row per record of
/// <see cref="TestLogManager"/>, records added later included. Scrolled by finger drags.
/// </summary>
public class DrawCallLogDebuger : DebugOverlay
{
    /// <summary>
    /// Nine widths for ten columns: index 9, the shutdown time, gets SetWidth's fallback of 200.
    /// </summary>
    private static readonly float[] ColumnWidths = { 330f, 106f, 106f, 133f, 160f, 106f, 106f, 133f, 106f };

    private GUIStyle? mBgStyle;
    internal GUIStyle? mBgStyle2;
    [SuppressMessage("Style", "IDE0052", Justification = "Made with the overlay's other styles; no toggle is drawn yet.")]
    private GUIStyle? mToggleStyle;
    private GUIStyle? mButtonStyle;
    private GUIStyle? mTextStyle;
    internal OrderedDictionary<string, TestLogData> mRootList = new();
    internal Vector2 mScrollPos;
    private readonly Dictionary<TestLogData, RowTexts> rowTexts = new();

    /// <summary>
    /// The order must match the cells CellTexts fills, since titles and cells are both placed by
    /// index.
    /// </summary>
    public readonly string[] titleStr =
    {
        "Function", "Execution time", "Is first execution", "Start Time", "Drawcall during execution", "Drawcall after 1.5s",
        "Loading time", "AB during execution", "AB after 1.5s", "Shutdown time",
    };

    protected override void OnDrag(Vector2 delta) => mScrollPos = OverlayLayout.Drag(mScrollPos, delta);

    /// <summary>The design width of column <paramref name="index"/>.</summary>
    public float SetWidth(int index) => index >= 0 && index < ColumnWidths.Length ? ColumnWidths[index] : 200f;

    protected override void OnGUI()
    {
        BeginOverlayEvent();
        // Set before the styles below, which copy from GUI.skin as it is at that moment and are
        // not rebuilt afterwards.
        if (skin != null)
            GUI.skin = skin;
        if (mButtonStyle == null)
        {
            mBgStyle = OverlayLayout.Panel(GUI.skin.box, skin != null);
            mBgStyle2 = OverlayLayout.Panel(GUI.skin.textArea, skin != null);
            mToggleStyle = OverlayLayout.Sized(GUI.skin.toggle, mScale, wordWrap: false);
            mButtonStyle = OverlayLayout.Sized(GUI.skin.button, mScale, richText: true);
            mTextStyle = OverlayLayout.Sized(GUI.skin.label, mScale, richText: true);
        }
        // The third header slot: at a scale of 2 it starts 200 pixels below the top margin, one
        // 100-pixel step after the node tree's header.
        GUILayout.Space(100f * mScale + OverlayLayout.TopMargin);
        if (GUILayout.Button(mIsShow ? "<<DrawLog" : ">>DrawLog", mButtonStyle, GUILayout.ExpandWidth(false), GUILayout.Height(OverlayLayout.HeaderHeight(mScale))))
        {
            // Collapsing puts in a new empty map; clearing the current one would wipe the test
            // log's own records.
            mIsShow = !mIsShow;
            // Expanded, the table is the manager's own map, so records made later show up at once.
            mRootList = mIsShow ? TestLogManager.Instance.GetDebugerList() : new OrderedDictionary<string, TestLogData>();
            rowTexts.Clear();
        }
        // Holds both when collapsed and when expanded with no records yet; either way only the
        // header is drawn.
        if (mRootList.Count == 0)
            return;
        mScrollPos = GUILayout.BeginScrollView(mScrollPos, false, true, GUI.skin.horizontalScrollbar, GUI.skin.verticalScrollbar);
        GUILayout.BeginVertical(mBgStyle!);
        ShowTitleNode();
        int number = 0;
        foreach (var record in mRootList.Values)
        {
            GUILayout.BeginVertical(mBgStyle!);
            // Numbering starts at 1, so the first record gets the odd-row background, mBgStyle2.
            ShowNode(record, ++number);
            GUILayout.EndVertical();
        }
        GUILayout.EndVertical();
        GUILayout.EndScrollView();
    }

    private void ShowTitleNode()
    {
        GUILayout.BeginVertical(mBgStyle!);
        GUILayout.BeginHorizontal(mBgStyle!);
        GUILayout.Space(10f);
        for (int i = 0; i < titleStr.Length; i++)
            GUILayout.Label(titleStr[i], mTextStyle!, GUILayout.Width(SetWidth(i) * mScale), GUILayout.Height(70f * mScale));
        GUILayout.EndHorizontal();
        GUILayout.EndVertical();
    }

    private void ShowNode(TestLogData datas, int clo)
    {
        GUILayout.BeginHorizontal(clo % 2 == 1 ? mBgStyle2! : mBgStyle!);
        GUILayout.Space(10f);
        var cells = CellTexts(datas);
        for (int i = 0; i < cells.Length; i++)
            Cell(i, cells[i]);
        GUILayout.EndHorizontal();
    }

    // A row's cell texts, remade only when a value they show changed (every GUI event draws the table).
    internal string[] CellTexts(TestLogData d)
    {
        // Compared as a whole: a change in one value, say drawcall1 going from 40 to 41, rewrites
        // all ten strings.
        var values = (d.name, d.openConsumeTime, d.isFirstOpen, d.openTime, d.drawcall1, d.drawcall2, d.loadABTime, d.abCount1,
            d.abCount2, d.closeConsumeTime);
        if (rowTexts.TryGetValue(d, out var row) && row.Values == values)
            return row.Cells;
        // A known record keeps its cell array, overwritten in place; only a record without an
        // entry adds one.
        row ??= rowTexts[d] = new RowTexts();
        row.Values = values;
        var c = row.Cells;
        c[0] = d.name;
        c[1] = Ms(d.openConsumeTime);
        c[2] = d.isFirstOpen ? "True" : "False";
        c[3] = Ms(d.openTime);
        c[4] = d.drawcall1.ToString(CultureInfo.InvariantCulture);
        c[5] = d.drawcall2.ToString(CultureInfo.InvariantCulture);
        c[6] = Ms(d.loadABTime);
        c[7] = d.abCount1.ToString(CultureInfo.InvariantCulture);
        c[8] = d.abCount2.ToString(CultureInfo.InvariantCulture);
        c[9] = Ms(d.closeConsumeTime);
        return c;
    }

    private sealed class RowTexts
    {
        public (string, long, bool, long, int, int, long, int, int, long) Values;
        public readonly string[] Cells = new string[10];
    }

    private void Cell(int column, string text) =>
        GUILayout.Label(text, mTextStyle!, GUILayout.Width(SetWidth(column) * mScale), GUILayout.Height(60f * mScale));

    /// <summary>
    /// Culture-invariant and without group separators: 1500 gives 1500ms.
    /// </summary>
    private static string Ms(long value) => value.ToString(CultureInfo.InvariantCulture) + "ms";
}
