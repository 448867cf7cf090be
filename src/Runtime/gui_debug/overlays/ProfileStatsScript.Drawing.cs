/*
 * Draws the statistics overlay and turns its button presses into sampling calls. Each GUI event
 * runs OnGUI, which draws the header from HeaderText and, when expanded, the sample buttons, the
 * statistics text and the sampled rows. DrawSampleButtons changes the two sample dictionaries and
 * then calls UpdateShowSampleDict, which rebuilds what DrawRows reads through m_root. That call
 * must follow each change, since cleared records go back to a pool while the rows still point at
 * them.
 */
using System.Globalization;
using Engine;

namespace Assets.Scripts.ProfileStats;

public partial class ProfileStatsScript
{
    private GUIStyle? mBgStyle;
    private GUIStyle? mBgStyle2;
    private GUIStyle? mTextStyle;
    private GUIStyle? mButtonStyle;

    // The header text is remade only when one of its parts changed; the last few texts are kept, so a frame rate
    // going back and forth between neighbouring values makes no new text each time.
    private const int KeptHeaders = 16;
    private readonly (bool Show, int Fps, long DrawCalls, long Speed)[] headerParts = new (bool, int, long, long)[KeptHeaders];
    /// <summary>
    /// A null text marks an unused slot; the parts alone cannot, because their default (false, 0,
    /// 0, 0) could equal real values.
    /// </summary>
    private readonly string?[] headerTexts = new string?[KeptHeaders];
    /// <summary>
    /// lastHeader is the slot returned last and is tried first. nextHeader is the slot to overwrite
    /// next, going round from 15 to 0, so the text made longest ago is dropped even if it was used
    /// lately.
    /// </summary>
    private int lastHeader, nextHeader;

    internal string HeaderText()
    {
        var parts = (mIsShow, fps, mLastDrawCalls, downloadSpeed);
        if (headerTexts[lastHeader] != null && headerParts[lastHeader] == parts)
            return headerTexts[lastHeader]!;
        // With the other parts unchanged, a frame rate going 59, 60, 59 finds its third text here
        // without formatting.
        for (int i = 0; i < KeptHeaders; i++)
        {
            if (headerTexts[i] != null && headerParts[i] == parts)
                return headerTexts[lastHeader = i]!;
        }
        lastHeader = nextHeader;
        nextHeader = (nextHeader + 1) % KeptHeaders;
        headerParts[lastHeader] = parts;
        return headerTexts[lastHeader] = string.Format(CultureInfo.InvariantCulture, "{0}{1},{2},{3}kb/s",
            mIsShow ? "<<<" : ">>", fps, mLastDrawCalls, downloadSpeed);
    }

    protected override void OnGUI()
    {
        BeginOverlayEvent();
        if (skin != null)
            GUI.skin = skin;
        // One null check stands for all four styles, which are built together on the first pass.
        if (mButtonStyle == null)
        {
            mButtonStyle = OverlayLayout.Sized(GUI.skin.button, mScale, richText: true);
            mTextStyle = OverlayLayout.Sized(GUI.skin.label, mScale, wordWrap: true);
            mBgStyle = OverlayLayout.Panel(GUI.skin.box, skin != null);
            // The same box: a copy of the first shares its opaque background rather than building another.
            mBgStyle2 = new GUIStyle(mBgStyle);
        }
        GUILayout.Space(OverlayLayout.TopMargin);
        if (Button(HeaderText()))
        {
            mIsShow = !mIsShow;
            SyncRecorders();
        }
        if (!mIsShow)
            return;
        GUILayout.Space(10f);
        DrawSampleButtons();
        GUILayout.BeginHorizontal(mBgStyle!);
        scrollPos1 = GUILayout.BeginScrollView(scrollPos1);
        GUILayout.Label(statsText ?? string.Empty, mTextStyle!);
        GUILayout.EndScrollView();
        // Clear Sample hides rows but leaves them in m_root, so this second view stays once a
        // sample has made rows.
        if (m_root.GetChildrenCount() > 0)
        {
            scrollPos2 = GUILayout.BeginScrollView(scrollPos2);
            DrawRows();
            GUILayout.EndScrollView();
        }
        GUILayout.EndHorizontal();
    }

    private void DrawSampleButtons()
    {
        GUILayout.BeginHorizontal();
        if (Button("Take Sample"))
        {
            TakeAllSample(mSampleInfoDict);
            UpdateShowSampleDict();
        }
        if (mSampleInfoDict.Count > 0 && Button("Clear Sample"))
        {
            ClearSample(mSampleInfoDict);
            UpdateShowSampleDict();
        }
        GUILayout.EndHorizontal();
        if (mSampleInfoDict.Count == 0)
            return;
        GUILayout.BeginHorizontal();
        if (Button(mIsContrastMode ? "<color=green>Auto Compare(ON)</color>" : "<color=red>Auto Compare(OFF)</color>"))
        {
            mIsContrastMode = !mIsContrastMode;
            if (!mIsContrastMode)
            {
                // With the compare sample emptied, the rows go back to showing the whole first
                // sample.
                ClearSample(mLastSampleInfoDict);
                UpdateShowSampleDict();
            }
        }
        if (Button("Compare"))
        {
            // The first sample stays as the baseline: if it held A and B and this one finds B and
            // C, only C is listed; A, gone since, is not.
            TakeAllSample(mLastSampleInfoDict);
            UpdateShowSampleDict();
        }
        if (mLastSampleInfoDict.Count > 0 && mShowSampleInfoDict.Count > 0 && Button("Clear Compare"))
        {
            ClearSample(mLastSampleInfoDict);
            UpdateShowSampleDict();
        }
        GUILayout.EndHorizontal();
    }

    private void DrawRows()
    {
        // Already sorted by UpdateShowSampleDict, largest total first and hidden rows last.
        var rows = m_root.GetChildren();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = (TreeNodeForGui)rows[i];
            var info = row.GetSampleInfo();
            if (!row.IsShow || info == null)
                continue;
            GUILayout.BeginHorizontal();
            if (info.GetCount() > 0)
            {
                GUILayout.Label(info.GetHeadStr(), mTextStyle!);
                if (row.IsOpen())
                {
                    if (GUILayout.Button("<<<", mButtonStyle!, GUILayout.Width(66f)))
                    {
                        // The rows below may have moved: stop here with every group closed.
                        row.SetOpenStatus(false);
                        GUILayout.EndHorizontal();
                        return;
                    }
                    GUILayout.BeginVertical(mBgStyle2!, GUILayout.MinWidth(666f));
                    GUILayout.Label(info.GetSamplesStr(), mTextStyle!);
                    GUILayout.EndVertical();
                }
                else if (GUILayout.Button(">>", mButtonStyle!, GUILayout.Width(66f)))
                {
                    // The samples text appears from the next GUI event on, as this one has already
                    // passed the open branch.
                    row.SetOpenStatus(true);
                }
            }
            GUILayout.EndHorizontal();
        }
    }

    /// <summary>
    /// Needs mButtonStyle, so it can be called only after OnGUI has built the styles.
    /// </summary>
    private bool Button(string text) =>
        GUILayout.Button(text, mButtonStyle!, GUILayout.ExpandWidth(false), GUILayout.Height(OverlayLayout.HeaderHeight(mScale)));
}
