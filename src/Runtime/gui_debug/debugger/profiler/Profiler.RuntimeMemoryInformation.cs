/*
 * Samples the loaded engine objects of one type on request and draws the result as a three-column
 * list. The button in DrawSample calls TakeSample, which fills the shared sample list, sorts it,
 * marks repeats and prepares the texts that later draws only read. The list view calls back into
 * DrawItem for its rows, which takes its columns from the heading labels measured earlier in the
 * same draw. Nothing refreshes by itself: the figures stay as they were until TakeSample runs
 * again.
 */
using System.Globalization;
using Engine.Orin.GUIExtensions;

namespace Engine.Orin.DebugGUI;

public partial class Profiler
{
    /// <summary>
    /// A memory list of one kind of engine object: a button samples every loaded object of the kind (assets and
    /// hidden objects included) with its name, class and size, and a list shows them largest first with likely
    /// duplicates in yellow.
    /// </summary>
    public abstract class RuntimeMemoryInformation<T> : DebuggerPanel where T : EngineObject
    {
        private const string DateFormat = "yyyy-MM-dd HH:mm:ss";

        private readonly List<SampleItem> samples = new();
        private long sampleSize;
        private long duplicateSampleSize;
        private int duplicateSimpleCount;
        /// <summary>
        /// The smallest date doubles as the "no sample yet" mark that DrawSample tests, so an empty
        /// sample still counts as taken.
        /// </summary>
        private DateTime sampleTime = DateTime.MinValue;
        private ListView? listView;
        /// <summary>
        /// Where the three heading labels were last drawn; DrawItem borrows their x and width.
        /// </summary>
        private Rect itemField1Rect, itemField2Rect, itemField3Rect;
        private readonly string name;
        private readonly int priority;
        private string headingText = string.Empty;
        /// <summary>
        /// Scratch list for the engine's search, reused between samples and emptied after each so
        /// that it keeps no object referenced.
        /// </summary>
        private readonly List<EngineObject> found = new();
        private static readonly Comparison<SampleItem> Comparer = SampleComparer;

        protected RuntimeMemoryInformation(string name, int priority)
        {
            this.name = name;
            this.priority = priority;
        }

        public override string Name => name;

        public override int Priority => priority;

        public override string ParentPath => "Profiler/Memory";

        /// <summary>The engine's name for the kind of object sampled.</summary>
        public static string KindName => typeof(T).Name;

        public IReadOnlyList<SampleItem> Samples => samples;

        public long SampleSize => sampleSize;

        /// <summary>
        /// Counts the repeats only, not the first item of each equal group.
        /// </summary>
        public long DuplicateSampleSize => duplicateSampleSize;

        public int DuplicateSimpleCount => duplicateSimpleCount;

        /// <summary>Local time of the last sample; the smallest date while none was taken.</summary>
        public DateTime SampleTime => sampleTime;

        /// <summary>The text above the list after a sample.</summary>
        public string Heading => headingText;

        public ListView? ListView => listView;

        /// <summary>
        /// Replaces the previous sample as a whole. The order matters: sorting must come before the
        /// duplicate pass, which compares neighbours only, and the marks must be set before the row
        /// texts are built from them.
        /// </summary>
        public void TakeSample()
        {
            sampleTime = ProcessClock.Provider.GetLocalNow().DateTime;
            sampleSize = duplicateSampleSize = 0;
            duplicateSimpleCount = 0;
            samples.Clear();
            found.Clear();
            Engine.Resources.FindObjectsOfTypeAll(typeof(T), found);
            foreach (var o in found)
            {
                // The type is the object's own class, which can be narrower than T, so a list over
                // a base class shows mixed types.
                var item = new SampleItem { Name = o.name, Type = o.GetType().Name, Size = Engine.Profiler.GetRuntimeMemorySizeLong(o) };
                sampleSize += item.Size;
                samples.Add(item);
            }
            // The sample keeps names and sizes, never the objects.
            found.Clear();
            samples.Sort(Comparer);
            // Size, type and name are all sort keys, so equal items end up side by side and one
            // look back is enough. Three equal items of 100 bytes give two highlighted rows, a
            // duplicate count of 2 and a duplicate size of 200; the first stays plain. Equality is
            // only a hint, as distinct objects can share all three values.
            for (int i = 1; i < samples.Count; i++)
            {
                var item = samples[i];
                var before = samples[i - 1];
                if (item.Name == before.Name && item.Type == before.Type && item.Size == before.Size)
                {
                    item.Highlight = true;
                    duplicateSampleSize += item.Size;
                    duplicateSimpleCount++;
                }
            }
            foreach (var item in samples)
            {
                item.NameText = Mark(item.Name, item.Highlight);
                item.TypeText = Mark(item.Type, item.Highlight);
                item.SizeText = Mark(GetSizeString(item.Size), item.Highlight);
            }
            string time = sampleTime.ToString(DateFormat, CultureInfo.InvariantCulture);
            // The second sentence appears only when repeats were found. The plural is the kind
            // name with an "s" added.
            headingText = duplicateSimpleCount > 0
                ? string.Format("<b>{0} {1}s ({2}) obtained at {3}, while {4} {1}s ({5}) might be duplicated.</b>",
                    samples.Count, KindName, GetSizeString(sampleSize), time, duplicateSimpleCount, GetSizeString(duplicateSampleSize))
                : string.Format("<b>{0} {1}s ({2}) obtained at {3}.</b>", samples.Count, KindName, GetSizeString(sampleSize), time);
        }

        /// <summary>
        /// The finally block closes the vertical group also when DrawSample returns early or
        /// throws, so begin and end calls stay paired.
        /// </summary>
        public override void OnDraw()
        {
            base.OnDraw();
            XGUILayout.Label(string.Format("<b>{0} Runtime Memory Information</b>", KindName));
            XGUILayout.BeginVertical(GUI.skin.box, LayoutOption.ExpandHeight());
            try
            {
                DrawSample();
            }
            finally
            {
                XGUILayout.EndVertical();
            }
        }

        private void DrawSample()
        {
            // A click samples at once, so the rest of this same pass already draws the new
            // figures.
            if (XGUILayout.Button(string.Format("Take Sample for {0}", KindName), LayoutOption.Height(30)))
                TakeSample();
            if (sampleTime == DateTime.MinValue)
            {
                XGUILayout.Label(string.Format("<b>Please take sample for {0} first.</b>", KindName));
                return;
            }
            XGUILayout.Label(headingText);
            if (samples.Count > 0)
            {
                XGUILayout.BeginHorizontal();
                try
                {
                    XGUILayout.Label(string.Format("<b>{0} Name</b>", KindName));
                    // Must be read straight after its label, because the next control replaces the
                    // last rectangle.
                    itemField1Rect = XGUI.LastControlRect;
                    XGUILayout.Label("<b>Type</b>", LayoutOption.Width(240));
                    itemField2Rect = XGUI.LastControlRect;
                    XGUILayout.Label("<b>Size</b>", LayoutOption.Width(80));
                    itemField3Rect = XGUI.LastControlRect;
                }
                finally
                {
                    XGUILayout.EndHorizontal();
                }
            }
            // Made at the first draw that has a sample, then kept. The row count is set again at
            // each draw because a new sample can change it.
            listView ??= new ListView { OnDrawItem = DrawItem, OnItemCustomEvent = ProcessLogItemSelect };
            listView.Rows = samples.Count;
            listView.DrawLayout(LayoutOption.ExpandHeight());
        }

        public void DrawItem(Rect rect, int index, bool selected, bool focused)
        {
            // The unsigned cast turns a negative index into a very large one, so a single
            // comparison rejects both ends of the range.
            if ((uint)index >= (uint)samples.Count)
                return;
            var item = samples[index];
            // The column comes from the heading and the line from the row: x and width of the one,
            // y and height of the other. The plain values step in where no prepared text exists.
            XGUI.Label(new Rect(itemField1Rect.x, rect.y, itemField1Rect.width, rect.height), item.NameText ?? item.Name);
            XGUI.Label(new Rect(itemField2Rect.x, rect.y, itemField2Rect.width, rect.height), item.TypeText ?? item.Type);
            XGUI.Label(new Rect(itemField3Rect.x, rect.y, itemField3Rect.width, rect.height), item.SizeText ?? GetSizeString(item.Size));
        }

        public bool ProcessLogItemSelect(Rect rect, int index) => ListRowPointerRule.RowTakes(rect);

        /// <summary>"1023 Bytes", "1.50 KB", ... "2.00 TB": each step divides by 1024 once more.</summary>
        public static string GetSizeString(long size) => SizeText.Long(size);

        /// <summary>Larger sizes first; equal sizes by class, then by name, in the culture's text order.</summary>
        public static int SampleComparer(SampleItem a, SampleItem b)
        {
            // The operands are swapped to sort downwards: for a of 10 bytes and b of 20,
            // 20.CompareTo(10) is positive, so a goes after b. CompareTo also avoids the overflow
            // a subtraction of two longs could have.
            int bySize = b.Size.CompareTo(a.Size);
            if (bySize != 0)
                return bySize;
            int byType = string.Compare(a.Type, b.Type, StringComparison.CurrentCulture);
            return byType != 0 ? byType : string.Compare(a.Name, b.Name, StringComparison.CurrentCulture);
        }

        /// <summary>
        /// Yellow comes from a rich-text tag put around the text, so the result is for display and
        /// not for comparing.
        /// </summary>
        private static string Mark(string text, bool highlight) => highlight ? string.Format("<color=yellow>{0}</color>", text) : text;
    }
}
