using Engine;

namespace XOrinCore;

public partial class VAzirText
{
    /// <summary>One link or strike-through range of the output text, with its boxes from the last mesh fill.</summary>
    public class HyperlinksInfo
    {
        /// <summary>4 × the output index of the range's first character: the index of its first vertex.</summary>
        public int startIndex;

        /// <summary>4 × the output index of the character after the range.</summary>
        public int endIndex;

        /// <summary>The link's data; empty for strike-through ranges.</summary>
        public string data = string.Empty;

        /// <summary>The link's colour; clear for strike-through ranges.</summary>
        public Color color;

        /// <summary>One box per text line the range covers, in the widget's local space.</summary>
        public readonly List<Rect> boxes = new();
    }
}
