using System.Globalization;
using System.Text;

namespace ZarnSpace;

/// <summary>The line style of the role and pay records' texts: "Name: value", each line ended by the platform line break.</summary>
internal static class RecordText
{
    internal static void Line(StringBuilder sb, string label, string? value) =>
        sb.Append(label).Append(value ?? "null").Append(Environment.NewLine);

    internal static void Line(StringBuilder sb, string format, int value) =>
        sb.Append(string.Format(CultureInfo.InvariantCulture, format, value)).Append(Environment.NewLine);
}
