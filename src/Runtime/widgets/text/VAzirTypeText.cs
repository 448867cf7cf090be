using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace XOrinCore;

/// <summary>
/// Reveals the text of the text graphic on its object one character at a time. The partial text stays valid rich
/// text: bold, italic, size and colour tags come out whole and the open one is closed at every step; a speed marker
/// [speed=N] sets the seconds per character from there on and is never shown; eight-character bracket tokens such as
/// [ff0000] come out whole. A completion callback runs when all is out or the caller skips.
/// </summary>
[RequireComponent(typeof(Text))]
public class VAzirTypeText : UIBehaviour
{
    public delegate void OnComplete();

    private const string SpeedMarker = "[speed=";
    private const float FallbackSpeed = 0.05f;

    /// <summary>Opening tags recognised as "&lt;b&gt;", "&lt;i&gt;".</summary>
    public static readonly string[] m_Symbols = { "b", "i" };

    /// <summary>Closing tags recognised as "&lt;/b&gt;", "&lt;/i&gt;", "&lt;/size&gt;", "&lt;/color&gt;".</summary>
    public static readonly string[] m_CloseSymbols = { "b", "i", "size", "color" };

    /// <summary>Seconds per character; every positive speed given to <see cref="SetText"/> replaces it.</summary>
    [SerializeField] protected float m_DefaultSpeed = 0.05f;

    [SerializeField] protected Text? m_Text;

    [NonSerialized] protected string? m_CurrentText;
    [NonSerialized] protected string? m_FinalText;
    [NonSerialized] protected Coroutine? m_TpeTextRoutine;
    [NonSerialized] protected OnComplete? m_OCompleteCallback;

    /// <summary>The part typed so far, markup included.</summary>
    public string? CurrentText => m_CurrentText;

    /// <summary>The whole text without its speed markers.</summary>
    public string? FinalText => m_FinalText;

    public float DefaultSpeed => m_DefaultSpeed;

    /// <summary>
    /// Starts typing <paramref name="text"/>; a positive <paramref name="speed"/> becomes the default. On an inactive
    /// object the whole text shows at once and no callback runs until <see cref="SkipTypeText"/>.
    /// </summary>
    public void SetText(string text, float speed, OnComplete? onComplete)
    {
        var previous = m_TpeTextRoutine;
        ResetTyping();
        m_OCompleteCallback = onComplete;
        if (speed > 0f)
            m_DefaultSpeed = speed;
        m_FinalText = ReplaceSpeed(text ?? string.Empty);
        var graphic = m_Text!;
        graphic.text = string.Empty;
        if (!graphic.gameObject.activeInHierarchy)
        {
            graphic.text = m_FinalText;
            return;
        }
        if (previous != null)
            StopCoroutine(previous);
        m_TpeTextRoutine = StartCoroutine(TypeText(text ?? string.Empty));
    }

    /// <summary>Stops typing, shows the whole text and runs the completion callback.</summary>
    public void SkipTypeText()
    {
        if (m_TpeTextRoutine != null)
        {
            StopCoroutine(m_TpeTextRoutine);
            m_TpeTextRoutine = null;
        }
        if (m_Text != null)
            m_Text.text = m_FinalText ?? string.Empty;
        m_OCompleteCallback?.Invoke();
    }

    /// <summary>True while nothing is being typed.</summary>
    public bool IsSkippable() => m_TpeTextRoutine == null;

    /// <summary>The typing routine for <paramref name="text"/>, not started.</summary>
    public IEnumerator TypeText(string text)
    {
        m_CurrentText = string.Empty;
        var current = new StringBuilder(text.Length + 16);
        float speed = m_DefaultSpeed;
        bool open = false;
        string openName = string.Empty;
        int length = text.Length;
        int i = 0;
        while (i < length)
        {
            char c = text[i];
            if (c == '[' && i + 6 < length && string.CompareOrdinal(text, i, SpeedMarker, 0, SpeedMarker.Length) == 0)
            {
                int close = text.IndexOf(']', i + SpeedMarker.Length);
                int end = close < 0 ? length : close;
                speed = ParseFloat(text.AsSpan(i + SpeedMarker.Length, end - i - SpeedMarker.Length), out float v) ? v : FallbackSpeed;
                i = close < 0 ? length : close + 1;
                continue;
            }
            if (c == '[' && i + 7 < length && text[i + 7] == ']')
            {
                current.Append(text, i, 8);
                m_CurrentText = current.ToString();
                i += 8;
                continue;
            }
            if (c == '<' && TryOpeningTag(text, i, out int after, out string name))
            {
                current.Append(text, i, after - i);
                m_CurrentText = current.ToString();
                open = true;
                openName = name;
                i = after;
                continue;
            }
            if (c == '<' && TryClosingTag(text, i, out after))
            {
                current.Append(text, i, after - i);
                m_CurrentText = current.ToString();
                open = false;
                i = after;
                continue;
            }
            current.Append(c);
            m_CurrentText = current.ToString();
            m_Text!.text = open ? m_CurrentText + "</" + openName + ">" : m_CurrentText;
            i++;
            if (speed > 0f)
                yield return new WaitForSeconds(speed);
            else
                yield return null;
        }
        m_TpeTextRoutine = null;
        m_OCompleteCallback?.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        ResetTyping();
    }

    /// <summary>The speed marker removed everywhere; one without ']' swallows the rest of the text.</summary>
    public static string ReplaceSpeed(string text)
    {
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (i + 6 < text.Length && string.CompareOrdinal(text, i, SpeedMarker, 0, SpeedMarker.Length) == 0)
            {
                int close = text.IndexOf(']', i);
                i = close < 0 ? text.Length : close + 1;
                continue;
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    private void ResetTyping()
    {
        if (m_Text == null)
            m_Text = GetComponent<Text>();
        m_OCompleteCallback = null;
        m_CurrentText = null;
        m_FinalText = null;
        m_TpeTextRoutine = null;
    }

    // "<b>", "<i>", then "<color=#XXXXXXXX>" (eight digits), then "<size=N>".
    private static bool TryOpeningTag(string text, int i, out int after, out string name)
    {
        foreach (var symbol in m_Symbols)
        {
            if (Matches(text, i, "<" + symbol + ">"))
            {
                after = i + symbol.Length + 2;
                name = symbol;
                return true;
            }
        }
        if (i + 16 < text.Length && string.CompareOrdinal(text, i, "<color=#", 0, 8) == 0 && text[i + 16] == '>')
        {
            after = i + 17;
            name = "color";
            return true;
        }
        if (i + 5 < text.Length && string.CompareOrdinal(text, i, "<size=", 0, 6) == 0)
        {
            int close = text.IndexOf('>', i + 6);
            if (close >= 0 && ParseFloat(text.AsSpan(i + 6, close - i - 6), out _))
            {
                after = close + 1;
                name = "size";
                return true;
            }
        }
        after = i;
        name = string.Empty;
        return false;
    }

    private static bool TryClosingTag(string text, int i, out int after)
    {
        foreach (var symbol in m_CloseSymbols)
        {
            if (Matches(text, i, "</" + symbol + ">"))
            {
                after = i + symbol.Length + 3;
                return true;
            }
        }
        after = i;
        return false;
    }

    private static bool Matches(string text, int i, string tag) =>
        i + tag.Length <= text.Length && string.CompareOrdinal(text, i, tag, 0, tag.Length) == 0;

    // Markers and size tags are written by content authors, not by the player's locale: "0.5" reads the same everywhere.
    private static bool ParseFloat(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);
}
