/*
 * Shows the engine's quality levels as a one-column choice and applies the one picked. Each draw
 * reads the current level from the engine, so a change made elsewhere shows up too, while the
 * level names are read once and kept.
 */
using Engine.Orin.GUIExtensions;

namespace Engine.Orin.DebugGUI;

/// <summary>The profiler's quality page: the engine's quality levels, one of them current.</summary>
public class Quality : DebuggerPanel
{
    private bool m_ApplyExpensiveChanges;
    private string[]? names;
    /// <summary>
    /// No valid index is -1, so the first draw builds the level text.
    /// </summary>
    private int shownLevel = -1;
    private string levelText = string.Empty;

    public override string Name => "Quality";

    public override int Priority => 70;

    public override string ParentPath => "Profiler";

    /// <summary>Passed to the engine when the level changes.</summary>
    public bool ApplyExpensiveChanges { get => m_ApplyExpensiveChanges; set => m_ApplyExpensiveChanges = value; }

    public override void OnDraw()
    {
        names ??= QualitySettings.names;
        int level = QualitySettings.GetQualityLevel();
        if (level != shownLevel)
        {
            shownLevel = level;
            // With three names, level 1 shows its name and level 5 shows "5"; the unsigned cast
            // sends negative levels the same way.
            levelText = string.Format("Quality Level: {0}", (uint)level < (uint)names.Length ? names[level] : level.ToString());
        }
        XGUILayout.Label("<b>Quality Settings</b>");
        XGUILayout.BeginVertical(GUI.skin.box);
        try
        {
            XGUILayout.Label(levelText, LayoutOption.Height(30));
            m_ApplyExpensiveChanges = XGUILayout.Toggle("Apply expensive changes on quality level change.", m_ApplyExpensiveChanges);
            XGUILayout.Space(10);
            int selected = XGUILayout.SelectionGrid(level, names, 1, GUI.skin.toggle);
            // Without a click the grid returns the level passed in, so the engine is called only
            // on a real change.
            if (selected != level)
                QualitySettings.SetQualityLevel(selected, m_ApplyExpensiveChanges);
        }
        finally
        {
            XGUILayout.EndVertical();
        }
    }
}
