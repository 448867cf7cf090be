using System.Diagnostics.CodeAnalysis;
using System.Text;
using Engine;

namespace ZarnSpace;

public static partial class ZarnUtils
{
    public static void checkNotNullParameter(object? value, string paramName)
    {
        if (value == null)
            throw new ArgumentNullException(paramName);
    }

    [SuppressMessage("Usage", "CA2208", Justification = "The overload without a name raises the error without one.")]
    public static void checkNotNullParameter(object? value)
    {
        if (value == null)
            throw new ArgumentNullException();
    }

    /// <summary>
    /// Whether an operation's argument is invalid (null, an empty text, or a text array or list with a null or empty
    /// element). An invalid one is reported on the console and, when <paramref name="callbackCode"/> is not 0, to the
    /// listeners as that code with the report as data. Never throws.
    /// </summary>
    public static bool IsInvalid(string methodName, int callbackCode, string paramName, object? paramValue)
    {
        try
        {
            string? detail = InvalidDetail(paramValue);
            if (detail == null)
                return false;
            string report = methodName + " 传入了无效的 " + paramName + " 值，" + paramName + "=" + detail;
            Debug.LogError(report);
            if (callbackCode != 0)
                ZarnListenerHandler.Instance.OnResult(callbackCode, report, false);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            return false;
        }
    }

    // The report's detail for an invalid value; null for a valid one.
    private static string? InvalidDetail(object? value)
    {
        const string End = "    。";
        switch (value)
        {
            case null:
                return "null";
            case string text:
                return text.Length == 0 ? text + End : null;
            case IEnumerable<string?> texts:
                bool invalid = false;
                var sb = new StringBuilder("values - ");
                foreach (var t in texts)
                {
                    invalid |= string.IsNullOrEmpty(t);
                    sb.Append(t).Append('，');
                }
                return invalid ? sb.Append(End).ToString() : null;
            default:
                return null;
        }
    }
}
