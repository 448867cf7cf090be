/*
 * Checks how DiskErrors sorts exceptions and what it logs for them. A full disk and a disk that
 * refuses writes are two kinds; each gives a single error line, whether it arrives through Report
 * or Log. Anything else makes Report return false and is logged by Log as an exception each time.
 * What was already reported is static state, so it is reset around each test.
 */
using Engine;
using RemotePackage;
using TestPeers;

namespace RuntimeTests.Packages.Download;

/// <summary>Failures of the cache's disk: each kind is logged once, with the path it was met at; other errors keep their trace.</summary>
public sealed class DiskErrorsTests : IDisposable
{
    private readonly LogCapture log = new();

    /// <summary>
    /// xUnit creates a new instance per test; without this reset a kind logged by an earlier test
    /// would stay silent here.
    /// </summary>
    public DiskErrorsTests() => DiskErrors.ResetReported();

    public void Dispose()
    {
        DiskErrors.ResetReported();
        log.Dispose();
    }

    /// <summary>
    /// Factories give each call a new exception object, so the second report cannot be recognised
    /// by its instance. The numbers become the HResult, where .NET on Unix keeps the system's error
    /// number.
    /// </summary>
    private static readonly Dictionary<string, (Func<Exception> Failure, string Line)> DiskFailures = new()
    {
        ["no space left (ENOSPC)"] = (() => new IOException("No space left on device : '/cache/a'", 28), DiskErrors.FullLine),
        ["over quota (EDQUOT)"] = (() => new IOException("Disk quota exceeded : '/cache/a'", 122), DiskErrors.FullLine),
        ["a read-only file system (EROFS)"] = (() => new IOException("Read-only file system : '/cache/a'", 30), DiskErrors.ReadOnlyLine),
        ["access denied"] = (() => new UnauthorizedAccessException("Access to the path '/cache/a' is denied."), DiskErrors.ReadOnlyLine),
        ["no space, wrapped twice"] = (() => new AggregateException(new InvalidOperationException("write failed",
            new IOException("No space left on device : '/cache/a'", 28))), DiskErrors.FullLine),
    };

    public static TheoryData<string> DiskFailureRows => new(DiskFailures.Keys);

    [Theory]
    [MemberData(nameof(DiskFailureRows))]
    public void EachKindOfDiskFailureIsLoggedOnceWithItsPath(string what)
    {
        var (failure, line) = DiskFailures[what];
        Assert.True(DiskErrors.Report(failure()), what);
        DiskErrors.Log(failure());
        // The result stays true although nothing more is logged: it tells the kind of error, not
        // whether a line was written.
        Assert.True(DiskErrors.Report(failure()));

        var errors = log.Lines.Where(l => l.Type == LogType.Error).ToArray();
        var only = Assert.Single(errors);
        Assert.StartsWith(line, only.Message, StringComparison.Ordinal);
        Assert.Contains("/cache/a", only.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void AFullDiskAndARefusingOneAreTwoKindsEachLoggedOnce()
    {
        DiskErrors.Log(new IOException("No space left on device : '/cache/a'", 28));
        DiskErrors.Log(new UnauthorizedAccessException("Access to the path '/cache/b' is denied."));
        DiskErrors.Log(new IOException("No space left on device : '/cache/c'", 28));
        DiskErrors.Log(new IOException("Read-only file system : '/cache/d'", 30));

        // The third error repeats the full-disk kind and the fourth shares its kind with the
        // denied access, so neither adds a line, although their paths are new.
        Assert.Equal(new[] { DiskErrors.FullLine + "No space left on device : '/cache/a'", DiskErrors.ReadOnlyLine + "Access to the path '/cache/b' is denied." },
            log.Lines.Select(l => l.Message));
    }

    [Theory]
    [InlineData("a missing file")]
    [InlineData("another I/O error")]
    [InlineData("wrapped three times")]
    public void AnyOtherErrorIsNoDiskErrorAndIsLoggedWithItsTraceEveryTime(string what)
    {
        // The last case wraps the full-disk error one level deeper than the row that is still
        // recognised, which fixes the search at two inner exceptions. The first is an IOException
        // by type, so the type alone must not decide.
        Exception Failure() => what switch
        {
            "a missing file" => new FileNotFoundException("gone", "/cache/a"),
            "another I/O error" => new IOException("Input/output error", 5),
            _ => new AggregateException(new InvalidOperationException("a", new InvalidOperationException("b",
                new IOException("No space left on device", 28)))),
        };

        Assert.False(DiskErrors.Report(Failure()));
        DiskErrors.Log(Failure());
        DiskErrors.Log(Failure());

        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Exception));
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);
    }
}
