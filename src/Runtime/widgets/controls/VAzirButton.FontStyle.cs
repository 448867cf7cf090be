using Engine;

namespace XOrinCore;

public partial class VAzirButton
{
    /// <summary>Whether the button drives its label's look per state.</summary>
    public enum TextStateType
    {
        /// <summary>The label is left alone.</summary>
        None = 0,

        /// <summary>The button applies a font style to the label per state.</summary>
        Control = 1,
    }

    /// <summary>The application-wide click hook: receives the dotted hierarchy path of the clicked button.</summary>
    public delegate void OnClickButton(string name);

    /// <summary>One complete look of the label; the four switches say which optional parts it carries.</summary>
    [Serializable]
    public struct FontStyle : IEquatable<FontStyle>
    {
        /// <summary>A style that was never configured.</summary>
        public static readonly FontStyle DEFAULT = new()
        {
            fontSize = 20,
            minSize = 20,
            maxSize = 20,
            fontColor = Color.white,
            outLineSize = 10,
            outLineColor = Color.black,
            shadowSize = new Vector2(0f, 1f),
            shadowColor = Color.black,
            topColor = Color.white,
            bottomColor = Color.white,
            fontStyle = VAzirFontStyles.Normal,
            alignment = VAzirTextAlignmentOptions.Center,
        };

        public bool controlBestFit;
        public bool controlOutline;
        public bool controlShadow;
        public bool controlGradient;
        public int fontSize;
        public int minSize;
        public int maxSize;
        public Color fontColor;
        public int outLineSize;
        public Color outLineColor;
        public Vector2 shadowSize;
        public Color shadowColor;
        public Color topColor;
        public Color bottomColor;
        public Material? material;
        public VAzirFontStyles fontStyle;
        public VAzirTextAlignmentOptions alignment;

        /// <summary>Equal looks: sizes, colours, shadow offset, material, style and alignment; the switches take no part.</summary>
        public readonly bool Equals(FontStyle other) =>
            fontSize == other.fontSize && minSize == other.minSize && maxSize == other.maxSize && outLineSize == other.outLineSize
            && Near(fontColor, other.fontColor) && Near(outLineColor, other.outLineColor) && Near(shadowColor, other.shadowColor)
            && Near(topColor, other.topColor) && Near(bottomColor, other.bottomColor) && Near(shadowSize, other.shadowSize)
            && ReferenceEquals(material, other.material) && fontStyle == other.fontStyle && alignment == other.alignment;

        public override readonly bool Equals(object? obj) => obj is FontStyle other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(fontSize, minSize, maxSize, outLineSize, fontStyle, alignment);

        private const float Epsilon = 1e-5f;

        private static bool Near(Color a, Color b)
        {
            float r = a.r - b.r, g = a.g - b.g, bl = a.b - b.b, al = a.a - b.a;
            return r * r + g * g + bl * bl + al * al < Epsilon * Epsilon;
        }

        private static bool Near(Vector2 a, Vector2 b)
        {
            float x = a.x - b.x, y = a.y - b.y;
            return x * x + y * y < Epsilon * Epsilon;
        }
    }
}
