using System.Globalization;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace TestPeers;

/// <summary>
/// Runs the test classes, and the tests of each, in an order shuffled by the seed in the environment variable
/// "TEST_SHUFFLE_SEED", so that a test that only passes after some other one shows; without it the order is the
/// framework's. One seed gives one order, so a failing order can be run again.
/// </summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string SeedVariable = "TEST_SHUFFLE_SEED";

    private static readonly int? Seed = ReadSeed();

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Shuffle(testCases, c => c.UniqueID);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Shuffle(testCollections, c => c.DisplayName);

    // Ordered by name first, so that one seed gives one order whatever order the framework found the tests in.
    private static IEnumerable<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> name)
    {
        if (Seed is not { } seed)
            return items;
        var list = items.OrderBy(name, StringComparer.Ordinal).ToList();
        var random = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    private static int? ReadSeed()
    {
        string? text = Environment.GetEnvironmentVariable(SeedVariable);
        if (string.IsNullOrEmpty(text))
            return null;
        return int.Parse(text, CultureInfo.InvariantCulture);
    }
}
