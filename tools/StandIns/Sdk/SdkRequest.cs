using System.Text;

namespace StandIns;

/// <summary>A request the backend stand-in received: method, path, query and form pairs (decoded), headers, body and the signature verdict.</summary>
public sealed class SdkRequest
{
    internal SdkRequest(string method, string path, string query, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body, bool isForm)
    {
        Method = method;
        Path = path;
        RawQuery = query;
        Query = SignatureCheck.Pairs(query);
        Headers = headers;
        Body = body;
        Form = isForm ? SignatureCheck.Pairs(Encoding.UTF8.GetString(body)) : [];
    }

    public string Method { get; }

    public string Path { get; }

    /// <summary>The query as sent, without "?".</summary>
    public string RawQuery { get; }

    /// <summary>The decoded pairs of the query, in order, repeats included.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Query { get; }

    /// <summary>The decoded fields of a URL-encoded form body, in order; empty for other bodies.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; }

    /// <summary>Headers in the order they came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Whether the route checks "z_sign"; <see cref="SignatureValid"/> says nothing otherwise.</summary>
    public bool Signed { get; internal set; }

    public bool SignatureValid { get; internal set; }

    /// <summary>The pairs the signature covers: the form of a POST, the query otherwise.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> SignedPairs => Method == "POST" ? Form : Query;

    /// <summary>The last value of <paramref name="key"/> among the signed pairs, or null.</summary>
    public string? Value(string key) => SignedPairs.LastOrDefault(p => p.Key == key).Value;

    /// <summary>A header's value (name without case; repeats joined with ", "), or null.</summary>
    public string? Header(string name)
    {
        var values = Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).ToList();
        return values.Count == 0 ? null : string.Join(", ", values);
    }

    public override string ToString() => $"{Method} {Path}{(RawQuery.Length > 0 ? "?" + RawQuery : "")}";
}
