using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using Engine;
using Engine.Networking;

/// <summary>
/// Fetches the game's code modules as one zip from the code server and unpacks them in memory: each entry is a module
/// named by its file name (folders dropped). A failed download, and an archive past the entry or size limits, with a
/// name twice, or corrupt, get the request-failure line, and nothing is delivered.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The archive lives for one load and is closed when the load ends.")]
public class RemoteDllLoader
{
    public const int DefaultMaxEntries = 256;
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    /// <summary>As long as an SDK request may take: a server that stalls or drips must not hold start-up for ever.</summary>
    public const int DefaultTimeout = 30;

    /// <summary>The code URL, without trailing "/".</summary>
    public string serverURL = string.Empty;

    /// <summary>The received archive while it is read.</summary>
    public ZipArchive? zipArchive;

    /// <summary>Most entries the archive may hold.</summary>
    public int maxEntries = DefaultMaxEntries;

    /// <summary>Most bytes the archive may download, and unpack, to.</summary>
    public long maxBytes = DefaultMaxBytes;

    /// <summary>Seconds the whole request may take; 0: no limit.</summary>
    public int timeout = DefaultTimeout;

    /// <summary>
    /// Downloads and unpacks the code at <paramref name="url"/> + "?code_zip=true"; <paramref name="completed"/>
    /// receives the modules by name, in archive order. After the failure line, a download that failed (connection,
    /// time-out, HTTP error) is told to <paramref name="failed"/>, an archive that arrived but is refused (corrupt,
    /// past a limit, a name twice) to <paramref name="refused"/>.
    /// </summary>
    public void Initialize(string url, Action<OrderedDictionary<string, byte[]>> completed, Action? failed = null, Action? refused = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(completed);
        serverURL = url.TrimEnd('/');
        var handler = new CappedDownloadHandler(maxBytes);
        WebRequest request;
        try
        {
            request = new WebRequest(serverURL + "?code_zip=true", "GET", handler) { timeout = Math.Max(timeout, 0) };
        }
        catch (ArgumentException e)
        {
            Fail(serverURL, e.Message);
            failed?.Invoke();
            return;
        }
        request.SendWebRequest().completed += _ =>
        {
            OrderedDictionary<string, byte[]>? modules = null;
            // An archive too large to take is refused as it arrives, not lost on the way.
            bool arrived = handler.Overflowed;
            using (request)
            {
                if (request.result != WebRequest.Result.Success)
                    Fail(request.url, handler.Overflowed ? $"the code archive is larger than {maxBytes} bytes" : request.error);
                else
                {
                    arrived = true;
                    Debug.Log("请求代码资源成功");
                    modules = Unpack(handler.Body, out string? why);
                    if (modules == null)
                        Fail(request.url, why);
                }
            }
            if (modules != null)
                completed(modules);
            else if (arrived)
                refused?.Invoke();
            else
                failed?.Invoke();
        };
    }

    private static void Fail(string? url, string? error) => Debug.LogError(string.Format("请求代码资源失败:{0}\n{1}", url, error));

    private OrderedDictionary<string, byte[]>? Unpack(ArraySegment<byte> body, out string? error)
    {
        try
        {
            // The archive's own directory states the count: millions of entries are refused before any is read.
            if (ZipEntryCount.Stated(body) is long stated && stated > maxEntries)
            {
                error = $"the code archive holds {stated} entries, more than {maxEntries}";
                return null;
            }
            zipArchive = new ZipArchive(new MemoryStream(body.Array!, body.Offset, body.Count, writable: false), ZipArchiveMode.Read);
            var entries = zipArchive.Entries;
            if (entries.Count > maxEntries)
            {
                error = $"the code archive holds {entries.Count} entries, more than {maxEntries}";
                return null;
            }
            var modules = new OrderedDictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
            long total = 0;
            foreach (var entry in entries)
            {
                string name = FileNameOf(entry.FullName);
                if (name.Length == 0)
                    continue;
                if (modules.ContainsKey(name))
                {
                    error = $"the code archive holds '{name}' twice";
                    return null;
                }
                // Checked before unpacking: a small archive may claim a huge entry.
                if (entry.Length > maxBytes - total || entry.Length > Array.MaxLength)
                {
                    error = $"the code archive unpacks to more than {maxBytes} bytes";
                    return null;
                }
                modules.Add(name, ReadWhole(entry));
                total += entry.Length;
            }
            error = null;
            return modules;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            error = "the code archive is corrupt: " + e.Message;
            return null;
        }
        finally
        {
            zipArchive?.Dispose();
            zipArchive = null;
        }
    }

    // Exactly the length the entry states: a shorter or longer stream is a corrupt archive.
    private static byte[] ReadWhole(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(bytes);
        if (stream.ReadByte() != -1)
            throw new InvalidDataException($"'{entry.FullName}' holds more than the {entry.Length} bytes it states");
        return bytes;
    }

    private static string FileNameOf(string entryPath)
    {
        int slash = entryPath.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? entryPath : entryPath[(slash + 1)..];
    }
}
