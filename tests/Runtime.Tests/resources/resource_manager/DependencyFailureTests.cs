/*
 * Removes the common bundle before the engine starts, then loads ui/main, which needs base, which
 * needs common; the load must still hand out a bundle and log what is missing.
 */
namespace RuntimeTests.Resources.ResourceManager;

/// <summary>A bundle whose dependency loads nothing still answers, as before, and says so under its own name.</summary>
public class DependencyFailureTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundleWhoseDependencyLoadsNothingSaysSoUnderItsOwnName(bool dependencyFirst)
    {
        using var scope = new LoaderScope(root => File.Delete(BundleBuilder.BundleBuild.BundlePath(BundleSet.Folder(root), "common")));
        if (dependencyFirst)
        {
            // Here common has already failed once, so the load of ui/main meets a record with a
            // finished failure.
            int first = 0;
            scope.Resources.LoadAssetBundle("common", (_, _) => first++, false);
            scope.Until(() => first == 1);
        }
        var calls = new List<(object? Bundle, string Path)>();

        scope.Resources.LoadAssetBundle("ui/main", (b, p) => calls.Add((b, p)), false);
        scope.Until(() => calls.Count == 1);

        Assert.NotNull(calls[0].Bundle);
        Assert.True(scope.Logged("Error:ab:[common] load failed"), string.Join(" | ", scope.Lines));
        Assert.Single(scope.Lines, l => l.Contains("Error:[ui/main] loaded without its dependency: common", StringComparison.Ordinal));
        // base opens from its own file, so it must not be reported.
        Assert.DoesNotContain(scope.Lines, l => l.Contains("loaded without its dependency: base", StringComparison.Ordinal));
    }
}
