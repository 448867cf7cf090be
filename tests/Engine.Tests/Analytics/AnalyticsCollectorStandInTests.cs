using System.Text;
using StandIns;

namespace Engine.Tests.Analytics;

public sealed class AnalyticsCollectorStandInTests
{
    [Fact]
    public async Task Keeps_only_the_latest_batches_and_counts_every_post()
    {
        using var collector = AnalyticsCollectorStandIn.Start();
        // With room for two, posts 0 to 3 leave app-2 and app-3, oldest first.
        collector.MaxRecorded = 2;
        using var http = new HttpClient();
        for (int i = 0; i < 4; i++)
        {
            var body = $$"""{"app_id": "app-{{i}}", "events": []}""";
            using var reply = await http.PostAsync(collector.ServerUrl + AnalyticsCollectorStandIn.SyncPath,
                new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.True(reply.IsSuccessStatusCode);
        }

        Assert.Equal(4, collector.Attempts);
        Assert.Equal(["app-2", "app-3"], collector.Batches.Select(b => b.AppId));
    }
}
