/*
 * Checks that the namespaces of the test files mirror their folders. One test walks the projects
 * that TestNamespaces.Projects finds on disk, reads each source with Declared and passes each
 * namespace to Mismatch, gathering the complaints so that a single failure shows them all. The two
 * theories run Mismatch and Declared on literal inputs, so a failure there points at the rule and
 * not at a misnamed file.
 */
using TestPeers;

namespace Architecture.Tests;

public sealed class TestNamespaceTests
{
    [Fact]
    public void Every_test_file_names_its_namespace_after_its_folders()
    {
        var projects = TestNamespaces.Projects(Repository.Root);
        // This root differs from the folder's name, so the check also proves that RootNamespace is
        // read from the project file and not taken from the fallback.
        Assert.Contains(("tests/Runtime.Tests", "RuntimeTests"), projects);
        var found = new List<string>();
        int files = 0;
        foreach (var (folder, rootNamespace) in projects)
        {
            string projectDir = Path.Combine(Repository.Root, folder);
            foreach (string path in Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(projectDir, Path.GetDirectoryName(path)!).Replace('\\', '/');
                // Only the first folder below the project is compared, so a "bin" or "obj" deeper
                // down is still checked.
                if (relative.Split('/')[0] is "bin" or "obj")
                    continue;
                files++;
                var (namespaces, globalTypes) = TestNamespaces.Declared(File.ReadAllText(path));
                string file = folder + "/" + Path.GetRelativePath(projectDir, path).Replace('\\', '/');
                if (globalTypes)
                    found.Add($"{file}: declares a type outside any namespace");
                foreach (string ns in namespaces)
                {
                    // A file directly in the project has the relative path ".", which Mismatch
                    // would count as a folder; "" stands for no folders.
                    if (TestNamespaces.Mismatch(rootNamespace, relative == "." ? "" : relative, ns) is { } why)
                        found.Add($"{file}: {why}");
                }
            }
        }

        // A walk that finds nothing would leave no complaints and pass, so the count must be
        // plausible first.
        Assert.True(files > 400, $"only {files} test files found");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// The expected text is compared whole, so rewording a message in Mismatch means changing these
    /// rows. "Looplist" fails because the second word of "loop_list" starts at index 4, where the
    /// segment has a small "l"; "MiniGame" passes because extra capitals inside a word are allowed.
    /// </summary>
    [Theory]
    [InlineData("RuntimeTests", "", "RuntimeTests", null)]
    [InlineData("RuntimeTests", "sdk_backend/http", "RuntimeTests.SdkBackend.Http", null)]
    [InlineData("RuntimeTests", "widgets/loop_list", "RuntimeTests.Widgets.LoopList", null)]
    [InlineData("RuntimeTests", "sdk/minigame", "RuntimeTests.Sdk.MiniGame", null)]
    [InlineData("RuntimeTests", "foundation/io", "RuntimeTests.Foundation.IO", null)]
    [InlineData("Engine.Tests", "UI", "Engine.Tests.UI", null)]
    [InlineData("RuntimeTests", "widgets/text", "RuntimeTests.Widgets", null)]
    [InlineData("RuntimeTests", "gui_debug/debugger/profiler", "RuntimeTests.GuiDebug.Debugger", null)]
    [InlineData("RuntimeTests", "sdk_backend/http", "RuntimeTests.sdk_backend.http", "'sdk_backend' in 'RuntimeTests.sdk_backend.http' is not folder 'sdk_backend' in PascalCase")]
    [InlineData("RuntimeTests", "widgets/loop_list", "RuntimeTests.Widgets.Looplist", "'Looplist' in 'RuntimeTests.Widgets.Looplist' is not folder 'loop_list' in PascalCase")]
    [InlineData("RuntimeTests", "widgets", "RuntimeTests.widgets", "'widgets' in 'RuntimeTests.widgets' is not folder 'widgets' in PascalCase")]
    [InlineData("RuntimeTests", "widgets/text", "RuntimeTests.Widgets.Text", "'RuntimeTests.Widgets.Text' does not mirror the folders: RuntimeTests.Widgets")]
    [InlineData("RuntimeTests", "sdk/channels", "RuntimeTests.Sdk", "'RuntimeTests.Sdk' does not mirror the folders: RuntimeTests.Sdk.Channels")]
    [InlineData("RuntimeTests", "foundation/math", "RuntimeTests.Foundation.MathTypes", "'RuntimeTests.Foundation.MathTypes' does not mirror the folders: RuntimeTests.Foundation")]
    [InlineData("RuntimeTests", "sdk", "Runtime.Tests.Sdk", "'Runtime.Tests.Sdk' does not start with the project's root namespace 'RuntimeTests'")]
    public void A_namespace_fits_exactly_when_it_spells_its_folders(string rootNamespace, string folder, string ns, string? why)
    {
        Assert.Equal(why, TestNamespaces.Mismatch(rootNamespace, folder, ns));
    }

    [Theory]
    [InlineData("namespace A.B;\npublic class C { }", "A.B", false)]
    [InlineData("// attributes only\n[assembly: System.CLSCompliant(false)]", "", false)]
    [InlineData("public class C { }", "", true)]
    public void The_declared_namespaces_and_types_outside_any_are_read_from_the_source(string source, string namespaces, bool globalTypes)
    {
        var declared = TestNamespaces.Declared(source);

        // The names are joined into one string because a tuple would compare two lists by
        // reference.
        Assert.Equal((namespaces, globalTypes), (string.Join(",", declared.Namespaces), declared.GlobalTypes));
    }
}
