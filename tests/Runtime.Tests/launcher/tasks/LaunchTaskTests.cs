/*
 * Tests how sequence and parallel groups run their child steps and pass completion upwards. Parse
 * turns a short text such as "S(a,P(B,c))" into a tree of tasks whose leaves write to a shared
 * trace. Lower-case leaves complete inside Run, while upper-case ones wait until the test calls
 * SetComplete on them through the leaves dictionary. The trace and a counter on the root's
 * finishBack then show the order of the steps and that the whole graph finishes once.
 */
using TestPeers;

namespace RuntimeTests.Launcher.Tasks;

public class LaunchTaskTests
{
    /// <summary>A leaf step: lower-case names complete inside Run, upper-case ones when the test says so.</summary>
    private sealed class Step(string name, List<string> trace) : LaunchTask
    {
        public string Name => name;

        public override void Run()
        {
            trace.Add("run " + name);
            if (char.IsLower(name[0]))
                SetComplete();
        }

        public override void OnFinished() => trace.Add("done " + name);
    }

    /// <summary>Builds "S(a,P(B,c))": S a sequence, P a parallel group, letters leaf steps.</summary>
    private static LaunchTask Parse(string text, List<string> trace, Dictionary<string, Step> leaves)
    {
        // The read position is shared by the nested Node calls, so each one carries on where its
        // child stopped.
        int at = 0;
        LaunchTask Node()
        {
            char c = text[at++];
            // S and P mean a group only when a bracket follows; otherwise they are read as
            // ordinary leaves.
            if (c is 'S' or 'P' && at < text.Length && text[at] == '(')
            {
                at++;
                var children = new List<LaunchTask>();
                // An empty group such as "S()" skips the loop at once and gets no children.
                while (text[at] != ')')
                {
                    children.Add(Node());
                    if (text[at] == ',')
                        at++;
                }
                // Steps over the closing bracket, so the enclosing group next sees its own comma
                // or bracket.
                at++;
                if (c == 'S')
                {
                    var s = new SequenceLaunchTask();
                    children.ForEach(s.AddTask);
                    return s;
                }
                var p = new ParallelLaunchTask();
                children.ForEach(p.AddTask);
                return p;
            }
            var leaf = new Step(c.ToString(), trace);
            // Keyed by letter, so a graph must use each letter once; a repeat would replace the
            // earlier leaf here.
            leaves[leaf.Name] = leaf;
            return leaf;
        }
        return Node();
    }

    [Theory]
    [InlineData("S()", "", "")]
    [InlineData("P()", "", "")]
    [InlineData("S(P(),S(),P())", "", "")]
    [InlineData("S(a,b,c)", "run a,run b,run c", "")]
    [InlineData("P(a,b)", "run a,run b", "")]
    [InlineData("S(a,P(),P(b,c),d)", "run a,run b,run c,run d", "")]
    [InlineData("S(a,B,c)", "run a,run B", "B")]
    [InlineData("S(P(A,b),c)", "run A,run b", "A")]
    [InlineData("S(P(A,B,c),d)", "run A,run B,run c", "B,A")]
    [InlineData("P(S(A,b),S(C,d))", "run A,run C", "C,A")]
    public void A_graph_runs_its_steps_in_order_and_completes_once_when_the_last_has(string graph, string runTrace, string laterOrder)
    {
        var trace = new List<string>();
        var leaves = new Dictionary<string, Step>();
        var root = Parse(graph, trace, leaves);
        int rootDone = 0;
        root.finishBack += () => rootDone++;

        root.Run();

        // Compared before any waiting leaf is completed. In "P(S(A,b),S(C,d))" only A and C have
        // started by now, as b and d wait behind them.
        Assert.Equal(runTrace, string.Join(",", trace.Where(t => t.StartsWith("run", StringComparison.Ordinal))));
        var later = laterOrder.Length == 0 ? [] : laterOrder.Split(',');
        // Complete during Run exactly when nothing waits.
        Assert.Equal(later.Length == 0 ? 1 : 0, rootDone);
        for (int i = 0; i < later.Length; i++)
        {
            // For "S(P(A,B,c),d)" with "B,A", completing B leaves the root at 0. Completing A then
            // ends the parallel group, which runs d within the same call and brings the root to 1.
            leaves[later[i]].SetComplete();
            Assert.Equal(i == later.Length - 1 ? 1 : 0, rootDone);
        }
        // Every leaf ran once and completed once.
        foreach (var name in leaves.Keys)
        {
            Assert.Single(trace, "run " + name);
            Assert.Single(trace, "done " + name);
        }
    }

    [Fact]
    public void A_sequence_waits_for_each_step_before_starting_the_next()
    {
        var trace = new List<string>();
        var leaves = new Dictionary<string, Step>();
        var root = Parse("S(A,B,c)", trace, leaves);
        root.finishBack += () => trace.Add("sequence finished");

        root.Run();
        Assert.Equal(["run A"], trace);
        leaves["A"].SetComplete();
        // The next step starts inside SetComplete, after the finished step's own OnFinished.
        Assert.Equal(["run A", "done A", "run B"], trace);
        leaves["B"].SetComplete();

        Assert.Equal(["run A", "done A", "run B", "done B", "run c", "done c", "sequence finished"], trace);
    }

    [Fact]
    public void Callbacks_set_before_a_step_joins_a_group_run_before_the_group_goes_on()
    {
        var trace = new List<string>();
        var first = new Step("A", trace);
        first.finishBack += () => trace.Add("earlier callback");
        var next = new Step("b", trace);
        var group = new SequenceLaunchTask();
        group.AddTask(first);
        group.AddTask(next);
        // Added after AddTask has attached the group's own handler, so it is called after it.
        // Since b completes inside Run, the whole group has finished by the time this callback
        // gets its turn.
        first.finishBack += () => trace.Add("later callback");
        group.finishBack += () => trace.Add("group finished");

        group.Run();
        first.SetComplete();

        Assert.Equal(["run A", "done A", "earlier callback", "run b", "done b", "group finished", "later callback"], trace);
    }

    [Fact]
    public void A_second_completion_report_is_refused_and_logged_so_a_group_never_counts_it()
    {
        using var console = new LogCapture();
        var trace = new List<string>();
        var leaves = new Dictionary<string, Step>();
        var root = Parse("S(P(A,B),C)", trace, leaves);
        int rootDone = 0;
        root.finishBack += () => rootDone++;
        root.Run();

        leaves["A"].SetComplete();
        // Repeated while B is still pending: if the group counted both reports, its two children
        // would seem finished and C would start too early.
        leaves["A"].SetComplete();

        Assert.DoesNotContain("run C", trace);
        Assert.Single(trace, "done A");
        Assert.True(console.Contains("Step reported its completion twice", Engine.LogType.Error));
        leaves["B"].SetComplete();
        leaves["C"].SetComplete();
        // The same repeat on the last step must not finish the root a second time.
        leaves["C"].SetComplete();
        Assert.Equal(1, rootDone);
    }
}
