/*
 * Runs the UI singletons against an empty resources folder, so that no view template can be found.
 * A templated view's Instance is then null and logs an error instead of throwing, while a plain
 * service, which needs no template, is still made.
 */
using Engine;
using ZarnSpace;

namespace RuntimeTests.Sdk.Ui;

public sealed class ZarnMissingTemplateTests : IDisposable
{
    private readonly string resources = Path.Combine(Path.GetTempPath(), "sdk-no-views-" + Guid.NewGuid().ToString("N"));
    private readonly SdkScope scope;

    public ZarnMissingTemplateTests()
    {
        Directory.CreateDirectory(resources);
        scope = new SdkScope(new EngineOptions { ResourcesPath = resources });
    }

    public void Dispose()
    {
        // The scope that uses the folder is closed before the folder is deleted.
        scope.Dispose();
        Directory.Delete(resources, recursive: true);
    }

    [Fact]
    public void Without_its_template_a_view_is_none_each_use_tries_again_and_plain_services_still_work()
    {
        Assert.Null(ZarnTips.Instance);
        ZarnTips.Instance?.ShowTips(ZarnTextCode.PAY_SUC);
        Assert.Null(ZarnDialog.Instance);

        // Two errors for two reads of ZarnTips.Instance: the failure isn't remembered, so each
        // read looks for the template again.
        Assert.Equal(2, scope.Lines(LogType.Error).Count(l => l.Contains("ZarnTips template resource \"ZarnSDK/Varlins/ZarnTipsView\" not found")));
        Assert.Single(scope.Lines(LogType.Error), l => l.Contains("ZarnDialog template resource"));
        Assert.DoesNotContain(scope.Console.Lines, l => l.Type == LogType.Exception);
        Assert.NotNull(ZarnTimmer.Instance);
    }
}
