namespace TestPeers;

/// <summary>Real local peers (servers) that tests start on 127.0.0.1 and stop afterwards.</summary>
internal static class Placeholder
{
}
