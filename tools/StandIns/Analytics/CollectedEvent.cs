using System.Text.Json;

namespace StandIns;

/// <summary>One event of a batch the collector stand-in accepted.</summary>
public sealed record CollectedEvent(string Type, string? Event, string Time, string DistinctId, string? AccountId, JsonElement Properties)
{
    /// <summary>A property as text (numbers and booleans in their JSON form), or null when absent.</summary>
    public string? Property(string key) =>
        Properties.ValueKind == JsonValueKind.Object && Properties.TryGetProperty(key, out var v)
            ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()
            : null;

    internal static CollectedEvent Read(JsonElement e) => new(
        e.GetProperty("type").GetString()!,
        e.TryGetProperty("event", out var name) ? name.GetString() : null,
        e.GetProperty("time").GetString()!,
        e.GetProperty("distinct_id").GetString()!,
        e.TryGetProperty("account_id", out var account) ? account.GetString() : null,
        e.GetProperty("properties").Clone());
}

/// <summary>A batch the collector accepted: its app id and events, in the order sent.</summary>
public sealed record CollectedBatch(string AppId, IReadOnlyList<CollectedEvent> Events);
