/*
 * Checks how start-up fetches its code as a zip over HTTP, from a real nginx for ordinary replies
 * and from FaultServer for broken or slow ones. A test signs modules through a scope, zips and
 * serves them, sets the URL and limits on scope.Launch, and only then calls RunCodeAndHandOff. It
 * waits for completion or for the request failure line. A download that arrives whole still goes
 * through the signature and hash check. The test with very many entries goes without a scope: it
 * drives RemoteDllLoader in a bare engine and measures allocation through its own log sink.
 */
using System.Buffers.Binary;
using BundleBuilder;
using Engine;
using StandIns;
using TestPeers;

namespace RuntimeTests.Launcher.Tasks;

public class RemoteDllLoaderTests
{
    /// <summary>
    /// In the log this is followed by the requested URL with its query, a line break and then the
    /// reason.
    /// </summary>
    private const string RequestFailed = "请求代码资源失败:";

    /// <summary>
    /// The set has no code bundle, so a completed run proves that the code came by the zip.
    /// </summary>
    private static CodeLoadScope ZipScope() => new(_ => CodeLoadScope.ShaderAndGameManager());

    /// <summary>
    /// Sign through the same scope that will run the files: a set signed by another key is refused.
    /// The copy to a list lets tests replace entries after signing.
    /// </summary>
    private static List<CodeModule> Signed(CodeLoadScope scope, IEnumerable<CodeModule> modules) => scope.Sign(modules).Files.ToList();

    /// <summary>
    /// The rows vary the URL's trailing slashes, a folder inside the archive and the letter case of
    /// the game module. "bin/Release/net10.0/hotfixassembly" must be taken as "hotfixassembly", as
    /// the manifest lists bare names, and "HotfixAssembly" must still count as the game module.
    /// </summary>
    [NginxTheory]
    [InlineData("", "", "hotfixassembly")]
    [InlineData("///", "", "hotfixassembly")]
    [InlineData("/", "bin/Release/net10.0/", "hotfixassembly")]
    [InlineData("", "", "HotfixAssembly")]
    public void Code_by_zip_is_fetched_without_trailing_slashes_named_by_file_name_and_handed_off(string slashes, string folder, string gameName)
    {
        using var nginx = NginxServer.Start();
        using var scope = ZipScope();
        var files = Signed(scope, [new CodeModule("GameShared.dll", GameModules.Shared), new CodeModule(gameName, GameModules.Game)]);
        nginx.AddFile("code/hotfix.zip", CodeLoadScope.Zip(files, folder));
        scope.Launch.RemoteDllURL = nginx.Url("code/hotfix.zip") + slashes;

        scope.RunCodeAndHandOff();
        scope.Until(() => scope.Completed);

        scope.AssertHandedOff();
        Assert.True(scope.Console.Contains("请求代码资源成功"));
        Assert.Empty(scope.Dialogs);
    }

    /// <summary>
    /// Both trailing slashes must go before the query is added: "/code/hotfix.zip//" becomes
    /// "/code/hotfix.zip?code_zip=true". Assert.Single also rules out a second request.
    /// </summary>
    [Fact]
    public void The_code_url_is_asked_for_the_zip_by_its_query()
    {
        using var server = FaultServer.Start();
        using var scope = ZipScope();
        server.Serve("/code/hotfix.zip", Reply.Content(SignedCodeSetZip(scope)));
        scope.Launch.RemoteDllURL = server.Url("/code/hotfix.zip//");

        scope.RunCodeAndHandOff();
        scope.Until(() => scope.Completed);

        Assert.Equal("/code/hotfix.zip?code_zip=true", Assert.Single(server.Requests).Target);
    }

    private static byte[] SignedCodeSetZip(CodeLoadScope scope) => scope.Sign(CodeLoadScope.StandardModules()).ToZip();

    /// <summary>
    /// The connection closes before the zip is complete. A failed request shows the check's exit
    /// dialog, whereas a missing code bundle shows the network dialog with its retry.
    /// </summary>
    [Fact]
    public void A_server_that_closes_early_gives_the_request_failure_line_and_nothing_more()
    {
        using var server = FaultServer.Start();
        using var scope = ZipScope();
        server.Serve("/code/hotfix.zip", Reply.Content(SignedCodeSetZip(scope)).CloseAfter(200));
        scope.Launch.RemoteDllURL = server.Url("/code/hotfix.zip");

        scope.RunCodeAndHandOff();
        scope.UntilLogged(RequestFailed);

        scope.AssertStopped();
        Assert.True(scope.Console.Contains(RequestFailed + server.Url("/code/hotfix.zip?code_zip=true") + "\n", LogType.Error));
        Assert.Equal(LoadDllLaunchTask.CheckFailedText, Assert.Single(scope.Dialogs).Text);
    }

    // A server that never answers, or stalls, or drips, holds start-up no longer than the request's time-out.
    [Theory]
    [InlineData("never answers")]
    [InlineData("stalls after 100 bytes")]
    [InlineData("drips a byte a second")]
    public void A_code_server_that_does_not_finish_times_out_into_the_code_failure_dialog(string how)
    {
        using var server = FaultServer.Start();
        using var scope = ZipScope();
        var zip = Reply.Content(SignedCodeSetZip(scope));
        // The drip row is the default arm. One byte a second would take as many seconds as the zip
        // has bytes while never falling silent for long, so only a limit on the whole request ends
        // it.
        server.Serve("/code/hotfix.zip", how switch
        {
            "never answers" => Reply.Hang(),
            "stalls after 100 bytes" => zip.StallAfter(100),
            _ => zip.Drip(1, TimeSpan.FromSeconds(1)),
        });
        scope.Launch.RemoteDllURL = server.Url("/code/hotfix.zip");
        scope.Launch.CodeRequestTimeout = 1;

        scope.RunCodeAndHandOff();
        scope.UntilLogged(RequestFailed);

        scope.AssertStopped();
        var (text, confirm, close) = Assert.Single(scope.Dialogs);
        Assert.Equal(LoadDllLaunchTask.CheckFailedText, text);
        // Start-up is over at this point: the dialog's close leads to quitting, not to another
        // request.
        close!();
        Assert.True(scope.Engine.Host.QuitRequested);
    }

    /// <summary>
    /// Columns: label, builder of the archive, entry limit, byte limit, and the reason expected
    /// after the URL line.
    /// </summary>
    public static TheoryData<string, Func<CodeLoadScope, byte[]>, int, long, string> BadArchives
    {
        get
        {
            // Random bytes hardly compress, so 64 KiB of them keep the zip above the 32 KiB limit
            // used below. The fixed seed gives the same bytes in each run.
            var noise = new byte[64 * 1024];
            new Random(7).NextBytes(noise);
            // The standard set makes four entries (two modules, manifest, signature), one over a
            // limit of 3. One byte limit covers both the download and the unpacked size: 4 MiB of
            // zeros shrink to a small download and break the 1,048,576 limit only on unpacking,
            // while the noise breaks 32,768 as it downloads. Duplicates are judged by file name
            // without folder, so "a/GameShared.dll" and "b/GameShared.dll" collide. The game
            // module's name also collides across letter cases, and the message quotes the second
            // spelling.
            return new()
            {
                { "not a zip", _ => noise[..4000], 256, 1 << 20, "the code archive is corrupt" },
                { "cut in half", s => SignedCodeSetZip(s)[..(SignedCodeSetZip(s).Length / 2)], 256, 1 << 20, "the code archive is corrupt" },
                { "too many entries", SignedCodeSetZip, 3, 1 << 20, "the code archive holds 4 entries, more than 3" },
                {
                    "unpacks too large",
                    s => CodeLoadScope.Zip(Signed(s, [.. CodeLoadScope.StandardModules(), new CodeModule("Big.dll", new byte[4 << 20])])),
                    256, 1 << 20, "the code archive unpacks to more than 1048576 bytes"
                },
                {
                    "downloads too large",
                    s => CodeLoadScope.Zip(Signed(s, [.. CodeLoadScope.StandardModules(), new CodeModule("Noise.dll", noise)])),
                    256, 32 * 1024, "the code archive is larger than 32768 bytes"
                },
                {
                    "a name twice in two folders",
                    s => CodeLoadScope.Zip([.. Signed(s, CodeLoadScope.StandardModules()).Select(f => f with { Name = "a/" + f.Name }), new CodeModule("b/GameShared.dll", GameModules.Shared)]),
                    256, 1 << 20, "the code archive holds 'GameShared.dll' twice"
                },
                {
                    "the game module twice in two letter cases",
                    s => CodeLoadScope.Zip([.. Signed(s, CodeLoadScope.StandardModules()), new CodeModule("HOTFIXASSEMBLY", GameModules.Game)]),
                    256, 1 << 20, "the code archive holds 'HOTFIXASSEMBLY' twice"
                },
            };
        }
    }

    /// <summary>
    /// Besides the exact reason this checks that no supplementary module was loaded, so a bad
    /// archive is refused whole and not after its first good entries.
    /// </summary>
    [NginxTheory]
    [MemberData(nameof(BadArchives))]
    public void A_refused_archive_gives_the_request_failure_line_and_delivers_no_module(string why, Func<CodeLoadScope, byte[]> archive,
        int maxEntries, long maxBytes, string reason)
    {
        using var nginx = NginxServer.Start();
        using var scope = ZipScope();
        nginx.AddFile("code/hotfix.zip", archive(scope));
        scope.Launch.RemoteDllURL = nginx.Url("code/hotfix.zip");
        scope.Launch.CodeZipMaxEntries = maxEntries;
        scope.Launch.CodeZipMaxBytes = maxBytes;

        scope.RunCodeAndHandOff();
        scope.UntilLogged(RequestFailed);

        scope.AssertStopped();
        Assert.True(scope.Console.Contains(RequestFailed + nginx.Url("code/hotfix.zip") + "?code_zip=true\n" + reason, LogType.Error), why);
        Assert.Equal(-1, scope.LineOf("加载AOT成功"));
        Assert.Equal(LoadDllLaunchTask.CheckFailedText, Assert.Single(scope.Dialogs).Text);
    }

    /// <summary>
    /// Both limits are inclusive: an archive that just reaches one loads.
    /// </summary>
    [NginxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_archive_exactly_at_a_limit_loads(bool entriesAtTheLimit)
    {
        using var nginx = NginxServer.Start();
        using var scope = ZipScope();
        // Stored without compression, the zip is larger than its files together, as it adds
        // headers to them. With the byte limit at archive.Length the download sits exactly on it
        // and the unpacked sum stays below; a compressed zip could unpack past it.
        byte[] archive = CodeLoadScope.StoredZip(Signed(scope, CodeLoadScope.StandardModules()));
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(archive)))
            (scope.Launch.CodeZipMaxEntries, scope.Launch.CodeZipMaxBytes) = entriesAtTheLimit ? (zip.Entries.Count, 1 << 20) : (256, archive.Length);
        nginx.AddFile("code/hotfix.zip", archive);
        scope.Launch.RemoteDllURL = nginx.Url("code/hotfix.zip");

        scope.RunCodeAndHandOff();
        // Waiting for the failure line as well lets a wrong refusal end the wait and fail in the
        // asserts below.
        scope.Until(() => scope.Completed || scope.Console.Contains(RequestFailed));

        scope.AssertHandedOff();
        Assert.False(scope.Console.Contains(RequestFailed));
    }

    /// <summary>
    /// Nothing is added to nginx, so the request gets an error reply. The expected text stops at
    /// the line break after the URL and leaves the reason open.
    /// </summary>
    [NginxFact]
    public void A_missing_code_zip_gives_the_request_failure_line()
    {
        using var nginx = NginxServer.Start();
        using var scope = ZipScope();
        scope.Launch.RemoteDllURL = nginx.Url("code/none.zip");

        scope.RunCodeAndHandOff();
        scope.UntilLogged(RequestFailed);

        scope.AssertStopped();
        Assert.True(scope.Console.Contains(RequestFailed + nginx.Url("code/none.zip") + "?code_zip=true\n", LogType.Error));
    }

    [NginxFact]
    public void A_zip_whose_module_does_not_match_its_hash_is_refused_as_from_the_bundle()
    {
        using var nginx = NginxServer.Start();
        using var scope = ZipScope();
        var files = Signed(scope, CodeLoadScope.StandardModules());
        // Replaced after signing, so the zip downloads and unpacks well and only the hash differs.
        // The failure therefore carries the check's prefix and not the request's.
        files[files.FindIndex(f => f.Name == "GameShared.dll")] = new CodeModule("GameShared.dll", GameModules.Game);
        nginx.AddFile("code/hotfix.zip", CodeLoadScope.Zip(files));
        scope.Launch.RemoteDllURL = nginx.Url("code/hotfix.zip");

        scope.RunCodeAndHandOff();
        scope.UntilLogged("热更代码校验失败:");

        scope.AssertStopped();
        Assert.True(scope.Console.Contains("热更代码校验失败:'GameShared.dll' does not match its hash", LogType.Error));
        Assert.Equal(LoadDllLaunchTask.CheckFailedText, Assert.Single(scope.Dialogs).Text);
    }

    /// <summary>
    /// Both counts exceed 65,535, the most the zip format's 16-bit count can hold, so the loader
    /// has to take the number from the 64-bit end record.
    /// </summary>
    [Theory]
    [InlineData(70_000)]
    [InlineData(2_500_000)]
    public void An_archive_of_very_many_entries_is_refused_from_its_directory_before_they_are_read(int entries)
    {
        using var engine = new HeadlessEngine();
        using var server = FaultServer.Start();
        // Installed after the engine and disposed before it, since using declarations unwind in
        // reverse, so the earlier sink is back in place when the engine shuts down.
        using var console = new AllocationLog();
        server.Serve("/code.zip", Reply.Content(EmptyEntries(entries)));
        var loader = new RemoteDllLoader();
        bool delivered = false;

        loader.Initialize(server.Url("/code.zip"), _ => delivered = true);
        Assert.True(engine.StepUntil(() => console.Has(RequestFailed), 120), "the archive was never refused");

        Assert.False(delivered);
        Assert.Contains($"the code archive holds {entries} entries, more than {RemoteDllLoader.DefaultMaxEntries}", console.Line(RequestFailed).Message);
        // The success line is logged once the download is in and before the archive is examined,
        // so the difference leaves the download out.
        long unpacking = console.Line(RequestFailed).Allocated - console.Line("请求代码资源成功").Allocated;
        // The limit of 1,048,576 bytes is under 15 bytes an entry at 70,000 entries, less than one
        // small object each, so building a list of the entries would fail here.
        Assert.True(unpacking < 1 << 20, $"{unpacking} bytes allocated while the archive was looked at");
    }

    /// <summary>A stored zip of <paramref name="count"/> empty entries named "a", with the 64-bit end records its count needs.</summary>
    private static byte[] EmptyEntries(int count)
    {
        // A 30-byte local header and a 46-byte directory header, each followed by the one-byte
        // name.
        const int Local = 31, Central = 47;
        long centralStart = (long)Local * count;
        long centralSize = (long)Central * count;
        // The last three terms are the 64-bit end record, its locator and the classic end record.
        // For 70,000 entries the directory starts at 2,170,000, takes 3,290,000 bytes, and the
        // array has 5,460,098.
        var zip = new byte[centralStart + centralSize + 56 + 20 + 22];
        var span = zip.AsSpan();
        // Fields not written stay zero, which is right for empty stored entries: method, sizes and
        // checksum are all 0, and no data lies between the local headers.
        for (int i = 0; i < count; i++)
        {
            var local = span.Slice(i * Local, Local);
            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], 1);
            local[30] = (byte)'a';
            var central = span.Slice((int)centralStart + i * Central, Central);
            BinaryPrimitives.WriteUInt32LittleEndian(central, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(central[4..], 45);
            BinaryPrimitives.WriteUInt16LittleEndian(central[6..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(central[28..], 1);
            // Points back to this entry's local header; without it every directory entry would
            // name the header at offset 0.
            BinaryPrimitives.WriteUInt32LittleEndian(central[42..], (uint)(i * Local));
            central[46] = (byte)'a';
        }
        long record = centralStart + centralSize;
        var end64 = span.Slice((int)record, 56);
        BinaryPrimitives.WriteUInt32LittleEndian(end64, 0x06064b50);
        // The record's size leaves out its own signature and this size field: 56 - 12 = 44.
        BinaryPrimitives.WriteUInt64LittleEndian(end64[4..], 44);
        BinaryPrimitives.WriteUInt16LittleEndian(end64[12..], 45);
        BinaryPrimitives.WriteUInt16LittleEndian(end64[14..], 45);
        // The count is written twice, for this disk and for the whole archive; they agree because
        // there is one disk.
        BinaryPrimitives.WriteUInt64LittleEndian(end64[24..], (ulong)count);
        BinaryPrimitives.WriteUInt64LittleEndian(end64[32..], (ulong)count);
        BinaryPrimitives.WriteUInt64LittleEndian(end64[40..], (ulong)centralSize);
        BinaryPrimitives.WriteUInt64LittleEndian(end64[48..], (ulong)centralStart);
        var locator = span.Slice((int)record + 56, 20);
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        // A reader finds the 64-bit record through this offset, after meeting the locator just
        // before the classic end record.
        BinaryPrimitives.WriteUInt64LittleEndian(locator[8..], (ulong)record);
        BinaryPrimitives.WriteUInt32LittleEndian(locator[16..], 1);
        var end = span.Slice((int)record + 76, 22);
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        // All-ones values tell the reader that the real count, size and offset are in the 64-bit
        // record.
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], ushort.MaxValue);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], ushort.MaxValue);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], uint.MaxValue);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], uint.MaxValue);
        return zip;
    }

    /// <summary>Console lines with the bytes the main thread had allocated when each was written.</summary>
    private sealed class AllocationLog : ILogSink, IDisposable
    {
        private readonly ILogSink previous;
        private readonly List<(string Message, long Allocated)> lines = new();

        /// <summary>
        /// SetSink hands back the sink it replaces, which Dispose puts back. The list is created by
        /// its field initialiser before this runs, so a line may arrive at once.
        /// </summary>
        public AllocationLog() => previous = Debug.SetSink(this);

        /// <summary>
        /// Locked because lines may be written from another thread while the test polls.
        /// </summary>
        public bool Has(string fragment)
        {
            lock (lines)
                return lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
        }

        /// <summary>
        /// Returns the earliest match and throws when there is none, so call it after Has has found
        /// the fragment.
        /// </summary>
        public (string Message, long Allocated) Line(string fragment)
        {
            lock (lines)
                return lines.First(l => l.Message.Contains(fragment, StringComparison.Ordinal));
        }

        public void Write(LogType type, string message, string stackTrace)
        {
            // Read before the line is stored, so growth of the list counts toward later lines
            // only. The counter belongs to the calling thread, so two lines can be subtracted only
            // if the same thread wrote both.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            lock (lines)
                lines.Add((message, allocated));
        }

        public void Dispose() => Debug.SetSink(previous);
    }
}
