using Engine;

namespace Assets.Scripts.ProfileStats;

/// <summary>
/// The node tree overlay, below the statistics overlay's header: expanded, the scene's root objects as they were at
/// the expanding, each with a check box for its own active flag and, with children, a button that opens them.
/// Scrolled by finger drags.
/// </summary>
public class NodeDebuger : DebugOverlay
{
    private GUIStyle? mBgStyle;
    private GUIStyle? mToggleStyle;
    private GUIStyle? mButtonStyle;
    internal readonly List<TreeNodeForNodeDebuger> mRootList = new();
    internal Vector2 mScrollPos;

    protected override void OnDrag(Vector2 delta) => mScrollPos = OverlayLayout.Drag(mScrollPos, delta);

    /// <summary>The active root objects of the loaded scenes, without the engine's unnamed new objects.</summary>
    internal static List<Transform> RootSnapshot()
    {
        var all = new List<Transform>(FindObjectsOfType<Transform>());
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].parent != null || all[i].gameObject.name == "New Game Object")
                all.RemoveAt(i);
        }
        return all;
    }

    protected override void OnGUI()
    {
        BeginOverlayEvent();
        if (skin != null)
            GUI.skin = skin;
        if (mButtonStyle == null)
        {
            mBgStyle = OverlayLayout.Panel(GUI.skin.box, skin != null);
            mToggleStyle = OverlayLayout.Sized(GUI.skin.toggle, mScale, wordWrap: false);
            mButtonStyle = OverlayLayout.Sized(GUI.skin.button, mScale, richText: true);
        }
        GUILayout.Space(50f * mScale + OverlayLayout.TopMargin);
        if (GUILayout.Button(mIsShow ? "<<<NodeDebugger" : ">>NodeDebugger", mButtonStyle,
                GUILayout.Height(OverlayLayout.HeaderHeight(mScale)), GUILayout.ExpandWidth(false)))
        {
            mIsShow = !mIsShow;
            mRootList.Clear();
            if (mIsShow)
            {
                foreach (var root in RootSnapshot())
                    mRootList.Add(new TreeNodeForNodeDebuger(root));
            }
        }
        if (mRootList.Count == 0)
            return;
        mScrollPos = GUILayout.BeginScrollView(mScrollPos, false, true, GUI.skin.horizontalScrollbar, GUI.skin.verticalScrollbar);
        GUILayout.BeginVertical(mBgStyle!);
        foreach (var node in mRootList)
        {
            GUILayout.BeginVertical(mBgStyle!);
            ShowNode(node);
            GUILayout.EndVertical();
        }
        GUILayout.EndVertical();
        GUILayout.EndScrollView();
    }

    private void ShowNode(TreeNodeForNodeDebuger node)
    {
        if (node.Target == null)
            return;
        GUILayout.BeginHorizontal();
        GUILayout.Space(10f);
        node.Active = GUILayout.Toggle(node.Active, node.GetName() ?? string.Empty, mToggleStyle!);
        if (node.IsHasChild())
        {
            if (GUILayout.Button(node.IsOpen() ? "<<<" : ">>", mButtonStyle!, GUILayout.Width(66f * mScale), GUILayout.Height(OverlayLayout.HeaderHeight(mScale))))
            {
                node.SetOpenStatus(!node.IsOpen());
                // Past the content's end: the scroll view keeps it inside, showing the right end.
                mScrollPos.x = 9999f;
            }
        }
        if (node.IsOpen())
        {
            GUILayout.BeginVertical(mBgStyle!);
            var children = node.GetChildren();
            for (int i = 0; i < children.Count; i++)
                ShowNode((TreeNodeForNodeDebuger)children[i]);
            GUILayout.EndVertical();
        }
        GUILayout.EndHorizontal();
    }
}
