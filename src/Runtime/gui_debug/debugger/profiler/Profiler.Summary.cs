/*
 * Collects engine memory, render and object figures into one text block and shows it with three
 * clean-up buttons. OnEnter starts the counter recorders, OnUpdate calls Rebuild whenever enough
 * time has built up, and OnLeave disposes the recorders. Rebuild writes each figure through
 * UpdateValue, which keeps a tracked value per label and appends a line to the shared builder.
 * OnDraw only shows the finished text, so drawing often does not query the counters again.
 */
using System.Text;
using Engine.Orin.GUIExtensions;

namespace Engine.Orin.DebugGUI;

public partial class Profiler
{
    /// <summary>
    /// The profiler's summary: memory, render and object figures with their current, lowest and highest values,
    /// rebuilt every half second of the game's (scaled) time, and buttons that free memory. Its counter recorders
    /// run from its first entry until it is left, whether the window is open or not.
    /// </summary>
    public partial class Summary : DebuggerPanel
    {
        private const string TwoTabs = "\t\t";

        /// <summary>
        /// Keyed by the line's label. It is not emptied on leaving, so the lowest and highest
        /// values carry on after the page is entered again.
        /// </summary>
        private readonly Dictionary<string, ProfValue> mProfValues = new(StringComparer.Ordinal);
        /// <summary>
        /// Reused by each rebuild; 500 is only the starting capacity, and the builder grows when
        /// the text is longer.
        /// </summary>
        private readonly StringBuilder statBuilder = new(500);
        /// <summary>
        /// The finished copy that is drawn. It is replaced only at the end of Rebuild, so a
        /// half-written text is not shown.
        /// </summary>
        private string? statText;
        /// <summary>
        /// Game time gathered since the last rebuild, in seconds.
        /// </summary>
        private float dt;
        /// <summary>
        /// True between OnEnter and OnLeave. It keeps a second entry from starting another set of
        /// recorders and a second leave from disposing them again.
        /// </summary>
        private bool m_isInititalRecord;

        /// <summary>
        /// Null until the first OnEnter; Last reads a null recorder as 0. A new recorder needs a
        /// field here, a start in OnEnter and a place in Recorders, plus a line in Rebuild if it is
        /// to be shown.
        /// </summary>
        private ProfilerRecorder? mTotalUsedMemoryRecorder, mTotalReservedMemoryRecorder, mGcUsedMemoryRecorder,
            mGcReservedMemoryRecorder, mGfxUsedMemoryRecorder, mGfxReservedMemoryRecorder, mSystemUsedMemoryRecorder,
            mTextureCountRecorder, mTextureMemoryRecorder, mMeshCountRecorder, mMeshMemoryRecorder, mMaterialCountRecorder,
            mMaterialMemoryRecorder, mAnimationClipCountRecorder, mAnimationClipMemoryRecorder, mAssetCountRecorder,
            mGameObjectCountRecorder, mSceneObjectCountRecorder, mObjectCountRecorder, mGcAllocationInFrameCountRecorder,
            mGcAllocatedInFrameRecorder, mSetPassCallsRecorder, mDrawCallsRecorder, mVerticesRecorder;

        public override string Name => "Summary";

        public override int Priority => 10;

        public override string ParentPath => "Profiler";

        /// <summary>The statistics text last built; empty until the first rebuild.</summary>
        public string StatText => statText ?? string.Empty;

        /// <summary>The counter recorders are running.</summary>
        public bool IsRecording => m_isInititalRecord;

        /// <summary>
        /// Entering again while the recorders run does nothing beyond the base call. Otherwise the
        /// fields would be overwritten and the running recorders could no longer be disposed
        /// through them.
        /// </summary>
        public override void OnEnter()
        {
            base.OnEnter();
            if (m_isInititalRecord)
                return;
            m_isInititalRecord = true;
            var memory = ProfilerCategory.Memory;
            mTotalUsedMemoryRecorder = Start(memory, ProfilerCounterNames.TotalUsedMemory);
            mTotalReservedMemoryRecorder = Start(memory, ProfilerCounterNames.TotalReservedMemory);
            mGcUsedMemoryRecorder = Start(memory, ProfilerCounterNames.GcUsedMemory);
            mGcReservedMemoryRecorder = Start(memory, ProfilerCounterNames.GcReservedMemory);
            mGfxUsedMemoryRecorder = Start(memory, ProfilerCounterNames.GfxUsedMemory);
            mGfxReservedMemoryRecorder = Start(memory, ProfilerCounterNames.GfxReservedMemory);
            mSystemUsedMemoryRecorder = Start(memory, ProfilerCounterNames.SystemUsedMemory);
            mTextureCountRecorder = Start(memory, ProfilerCounterNames.TextureCount);
            mTextureMemoryRecorder = Start(memory, ProfilerCounterNames.TextureMemory);
            mMeshCountRecorder = Start(memory, ProfilerCounterNames.MeshCount);
            mMeshMemoryRecorder = Start(memory, ProfilerCounterNames.MeshMemory);
            mMaterialCountRecorder = Start(memory, ProfilerCounterNames.MaterialCount);
            mMaterialMemoryRecorder = Start(memory, ProfilerCounterNames.MaterialMemory);
            mAnimationClipCountRecorder = Start(memory, ProfilerCounterNames.AnimationClipCount);
            mAnimationClipMemoryRecorder = Start(memory, ProfilerCounterNames.AnimationClipMemory);
            mAssetCountRecorder = Start(memory, ProfilerCounterNames.AssetCount);
            mGameObjectCountRecorder = Start(memory, ProfilerCounterNames.GameObjectCount);
            mSceneObjectCountRecorder = Start(memory, ProfilerCounterNames.SceneObjectCount);
            mObjectCountRecorder = Start(memory, ProfilerCounterNames.ObjectCount);
            mGcAllocationInFrameCountRecorder = Start(memory, ProfilerCounterNames.GcAllocationInFrameCount);
            mGcAllocatedInFrameRecorder = Start(memory, ProfilerCounterNames.GcAllocatedInFrame);
            // The render counters belong to another category than the memory ones above; a counter
            // is looked up by category and name together.
            var render = ProfilerCategory.Render;
            mSetPassCallsRecorder = Start(render, ProfilerCounterNames.SetPassCallsCount);
            mDrawCallsRecorder = Start(render, ProfilerCounterNames.DrawCallsCount);
            mVerticesRecorder = Start(render, ProfilerCounterNames.VerticesCount);
        }

        /// <summary>
        /// Does nothing beyond the base call unless OnEnter ran before. The last text and the
        /// tracked values remain.
        /// </summary>
        public override void OnLeave()
        {
            base.OnLeave();
            if (!m_isInititalRecord)
                return;
            m_isInititalRecord = false;
            foreach (var recorder in Recorders())
                recorder?.Dispose();
        }

        public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(elapseSeconds, realElapseSeconds);
            // The test comes before the addition, so the call that rebuilds does not add its own
            // frame time. With frames of 0.25 s, two calls bring the sum to 0.25 and 0.5, and the
            // third rebuilds and starts again from 0. The time comes from Time.deltaTime and not
            // from the parameters, so while the game's time scale is 0 the sum stands still and
            // the text stays as it is.
            if (dt < 0.5f)
            {
                dt += Time.deltaTime;
                return;
            }
            dt = 0f;
            Rebuild();
        }

        /// <summary>
        /// The nested finally blocks close the groups in reverse order, the horizontal one before
        /// the scroll view, even when a button's action throws.
        /// </summary>
        public override void OnDraw()
        {
            base.OnDraw();
            XGUILayout.Label("<b>Profiler Information</b>");
            XGUILayout.BeginScrollView(GUI.skin.box);
            try
            {
                XGUILayout.Label(StatText);
                XGUILayout.BeginHorizontal();
                try
                {
                    if (XGUILayout.Button("Resources.UnloadUnusedAssets"))
                        Engine.Resources.UnloadUnusedAssets();
                    // The collection runs inside the draw call and holds it up until it is done.
                    if (XGUILayout.Button("GC.Collect"))
                        GC.Collect();
                    // Generation 2 is the oldest one, so this collection covers the younger
                    // generations too.
                    if (XGUILayout.Button("GC.Collect(2, Forced)"))
                        GC.Collect(2, GCCollectionMode.Forced);
                }
                finally
                {
                    XGUILayout.EndHorizontal();
                }
            }
            finally
            {
                XGUILayout.EndScrollView();
            }
        }

        /// <summary>Passes the value to the key's tracked value (made on first use) and appends the key's line.</summary>
        public ProfValue UpdateValue(string key, long value, bool isTransToSizeStr, string tab)
        {
            // The label is both the printed text and the identity of the tracked value, so two
            // figures with the same label would share one range. The size flag counts only when
            // the key is new; later calls keep the first choice.
            if (!mProfValues.TryGetValue(key, out var prof))
                mProfValues[key] = prof = new ProfValue(isTransToSizeStr);
            prof.SetData(value);
            // For the key "Draw Calls" given 12, then 5, then 9 as plain numbers, the third line
            // reads "Draw Calls:", the tab text, a space and "[9, 5, 12]". A line added outside
            // Rebuild does not reach StatText, because the next rebuild clears the builder first.
            Line().Append(key).Append(':').Append(tab).Append(' ').Append(prof.GetString());
            return prof;
        }

        /// <summary>"1023 B", "1.50 K", "3.50 M", ... with two decimals above 1023 bytes.</summary>
        public static string Size2String(long size) => SizeText.Short(size);

        /// <summary>
        /// Writes the whole text anew in display order. The flag passed to UpdateValue tells byte
        /// sizes (true) from plain counts (false), and must match the unit of the figure.
        /// </summary>
        private void Rebuild()
        {
            statBuilder.Clear();
            Line().Append("是否支持Profiler:").Append(Engine.Profiler.supported ? "True" : "False");
            Line().Append("是否启用Profiler:").Append(Engine.Profiler.enabled ? "True" : "False");
            Line().Append("是否启用二进制日志:").Append(Engine.Profiler.enableBinaryLog ? string.Format("True, {0}", Engine.Profiler.logFile) : "False");
            // A bare Line call adds just a line end; the next one adds another, which leaves an
            // empty line between the sections.
            Line();
            Line().Append("-------------内存------------");
            // The spaces before the tabs widen the gap after a short label; "Vertices" below does
            // the same.
            UpdateValue("总内存", Engine.Profiler.GetTotalReservedMemoryLong(), true, "       " + TwoTabs);
            UpdateValue("已占用内存", Engine.Profiler.GetTotalAllocatedMemoryLong(), true, TwoTabs);
            UpdateValue("空闲中内存", Engine.Profiler.GetTotalUnusedReservedMemoryLong(), true, TwoTabs);
            UpdateValue("总Mono堆内存", Engine.Profiler.GetMonoHeapSizeLong(), true, TwoTabs);
            UpdateValue("已占用Mono堆内存", Engine.Profiler.GetMonoUsedSizeLong(), true, TwoTabs);
            UpdateValue("使用堆大小", Engine.Profiler.usedHeapSizeLong, true, TwoTabs);
            UpdateValue("临时分配器的大小", Engine.Profiler.GetTempAllocatorSize(), true, TwoTabs);
            Line();
            Line().Append("-------------Render------------");
            // From here on the figures come from the recorders started in OnEnter, where those
            // above are asked of the engine directly.
            UpdateValue("SetPass Calls", Last(mSetPassCallsRecorder), false, TwoTabs);
            UpdateValue("Draw Calls", Last(mDrawCallsRecorder), false, TwoTabs);
            UpdateValue("Vertices", Last(mVerticesRecorder), false, "        " + TwoTabs);
            Line();
            Line().Append("-------------MemoryRecorder------------");
            UpdateValue("GC Used Memory", Last(mGcUsedMemoryRecorder), true, TwoTabs);
            UpdateValue("GC Reserved Memory", Last(mGcReservedMemoryRecorder), true, TwoTabs);
            UpdateValue("Gfx Used Memory", Last(mGfxUsedMemoryRecorder), true, TwoTabs);
            UpdateValue("Gfx Reserved Memory", Last(mGfxReservedMemoryRecorder), true, TwoTabs);
            UpdateValue("System Used Memory", Last(mSystemUsedMemoryRecorder), true, TwoTabs);
            UpdateValue("Texture Count", Last(mTextureCountRecorder), false, TwoTabs);
            UpdateValue("Texture Memory", Last(mTextureMemoryRecorder), true, TwoTabs);
            UpdateValue("Mesh Count", Last(mMeshCountRecorder), false, TwoTabs);
            UpdateValue("Mesh Memory", Last(mMeshMemoryRecorder), true, TwoTabs);
            UpdateValue("Material Count", Last(mMaterialCountRecorder), false, TwoTabs);
            UpdateValue("Material Memory", Last(mMaterialMemoryRecorder), true, TwoTabs);
            UpdateValue("AnimationClip Count", Last(mAnimationClipCountRecorder), false, TwoTabs);
            UpdateValue("AnimationClip Memory", Last(mAnimationClipMemoryRecorder), true, TwoTabs);
            UpdateValue("Asset Count", Last(mAssetCountRecorder), false, TwoTabs);
            // This label is the counter's own name constant, so a change to the constant changes
            // the shown text and the tracking key too.
            UpdateValue(ProfilerCounterNames.GameObjectCount, Last(mGameObjectCountRecorder), false, TwoTabs);
            UpdateValue("Scene Object Count", Last(mSceneObjectCountRecorder), false, TwoTabs);
            UpdateValue("Object Count", Last(mObjectCountRecorder), false, TwoTabs);
            UpdateValue("GC Allocation In Frame Count", Last(mGcAllocationInFrameCountRecorder), false, TwoTabs);
            UpdateValue("GC Allocated In Frame", Last(mGcAllocatedInFrameRecorder), true, TwoTabs);
            statText = statBuilder.ToString();
        }

        // Starts a new line of the text (lines are joined with line ends).
        private StringBuilder Line() => statBuilder.Length == 0 ? statBuilder : statBuilder.Append('\n');

        private static ProfilerRecorder Start(ProfilerCategory category, string name) => ProfilerRecorder.StartNew(category, name, 1);

        /// <summary>
        /// A missing recorder gives 0, and that 0 enters the tracked lowest value like any other
        /// reading.
        /// </summary>
        private static long Last(ProfilerRecorder? recorder) => recorder?.LastValue ?? 0;

        /// <summary>
        /// Builds a new array from the fields at each call, so it holds the recorders of the
        /// current run. OnLeave disposes only what is listed here.
        /// </summary>
        private IEnumerable<ProfilerRecorder?> Recorders() => new[]
        {
            mTotalUsedMemoryRecorder, mTotalReservedMemoryRecorder, mGcUsedMemoryRecorder, mGcReservedMemoryRecorder,
            mGfxUsedMemoryRecorder, mGfxReservedMemoryRecorder, mSystemUsedMemoryRecorder, mTextureCountRecorder,
            mTextureMemoryRecorder, mMeshCountRecorder, mMeshMemoryRecorder, mMaterialCountRecorder, mMaterialMemoryRecorder,
            mAnimationClipCountRecorder, mAnimationClipMemoryRecorder, mAssetCountRecorder, mGameObjectCountRecorder,
            mSceneObjectCountRecorder, mObjectCountRecorder, mGcAllocationInFrameCountRecorder, mGcAllocatedInFrameRecorder,
            mSetPassCallsRecorder, mDrawCallsRecorder, mVerticesRecorder,
        };
    }
}
