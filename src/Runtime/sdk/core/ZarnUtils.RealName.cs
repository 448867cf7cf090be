using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace ZarnSpace;

// The real-name form's checks, signature and request address, and its input-field helpers.
public static partial class ZarnUtils
{
    // ASCII digits only, and nothing after the last character (not even a line break).
    private static readonly Regex IdCardShape = new(@"^[0-9]{17}[0-9X]\z", RegexOptions.CultureInvariant);

    /// <summary>Whether <paramref name="card"/> has the shape of an identity-card number: 17 digits, then a digit or "X".</summary>
    public static bool checkIdCard(string? card) => card != null && IdCardShape.IsMatch(card);

    /// <summary>
    /// The real-name service's signature: MD5 of "key=value&amp;..." over the entries in ascending key order
    /// (values URL-decoded, "sign" left out), followed by <paramref name="salt"/>; null for a missing or empty map.
    /// </summary>
    public static string? GetSign(Dictionary<string, string>? param, string salt)
    {
        if (param == null || param.Count == 0)
            return null;
        var ordered = new Dictionary<string, string>(param.Count);
        foreach (var (key, value) in param.OrderBy(static p => p.Key, StringComparer.Ordinal))
            ordered[key] = value;
        return GetSignNotOrder(ordered, salt);
    }

    /// <summary>
    /// <paramref name="url"/> with the entries as its query in the map's order, values as given (the caller encodes
    /// them): after "?", or after "&amp;" when the address already has a query.
    /// </summary>
    public static string GetRequestURL(string url, Dictionary<string, string>? param)
    {
        if (param == null || param.Count == 0)
            return url;
        var sb = new StringBuilder(url);
        AppendQuerySeparator(sb, url);
        bool first = true;
        foreach (var (key, value) in param)
        {
            if (!first)
                sb.Append('&');
            first = false;
            sb.Append(key).Append('=').Append(value);
        }
        return sb.ToString();
    }

    /// <summary>What joins a first query pair to <paramref name="url"/>: "?", "&amp;", or nothing after a trailing "?" or "&amp;".</summary>
    internal static void AppendQuerySeparator(StringBuilder sb, string url)
    {
        if (!url.Contains('?'))
            sb.Append('?');
        else if (!url.EndsWith('?') && !url.EndsWith('&'))
            sb.Append('&');
    }

    public static void SetTextWithLocal(Text? text, string key)
    {
        if (text)
            text!.text = ZarnLocalizationManager.GetLocalText(key);
    }

    /// <summary>Every <typeparamref name="T"/> on <paramref name="component"/>'s object and under it, in hierarchy order.</summary>
    public static List<T> FindAllInputField<T>(Component component) where T : Component =>
        new(component.GetComponentsInChildren<T>(true));

    /// <summary>The first field that has the input focus, or null.</summary>
    public static InputField? GetFocusInput(List<InputField>? inputs) => inputs?.FirstOrDefault(static i => i && i.isFocused);

    /// <summary>Focuses the field after the focused one, wrapping round; the first when none has the focus.</summary>
    public static void SwitchFocus(List<InputField>? inputs)
    {
        if (inputs == null || inputs.Count == 0)
            return;
        var focused = GetFocusInput(inputs);
        int next = focused == null ? 0 : (inputs.IndexOf(focused) + 1) % inputs.Count;
        inputs[next].ActivateInputField();
    }

    public static void ClearInputFeilds(List<InputField>? inputs)
    {
        if (inputs == null)
            return;
        foreach (var input in inputs)
        {
            if (input)
                input.text = string.Empty;
        }
    }
}
