using System.Text;

namespace TestPeers;

/// <summary>A request as the fault server received it.</summary>
public sealed class RecordedRequest
{
    internal RecordedRequest(string method, string target, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body)
    {
        Method = method;
        Target = target;
        int q = target.IndexOf('?');
        Path = q < 0 ? target : target[..q];
        Query = q < 0 ? "" : target[(q + 1)..];
        HeaderList = headers;
        Body = body;
    }

    public string Method { get; }

    /// <summary>The request target exactly as sent: path and query.</summary>
    public string Target { get; }

    public string Path { get; }

    /// <summary>The raw query, without "?"; empty when there is none.</summary>
    public string Query { get; }

    /// <summary>Headers in the order they came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> HeaderList { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>A header's value (name ignores case; repeats joined with ", "), or null.</summary>
    public string? Header(string name)
    {
        var values = HeaderList.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            .Select(h => h.Value).ToList();
        return values.Count == 0 ? null : string.Join(", ", values);
    }
}
