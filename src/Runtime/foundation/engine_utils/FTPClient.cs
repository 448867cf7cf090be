using System.Net;
using System.Text;
using FoundationLog = VAzir.Log.Log;

namespace Engine.Orin;

/// <summary>
/// A small blocking FTP client relative to a root URL: listings, existence tests, sizes and dates, uploads with their
/// folders, downloads, and removal of files and folder trees. Each operation sends one request per command (see
/// <see cref="FtpRequest"/>) with the settings current at its creation, and blocks until the server has answered.
/// Operations returning a bool report server and connection errors as false; the others throw them as
/// <see cref="WebException"/>s. A client is used by one thread at a time.
/// </summary>
public partial class FTPClient
{
    /// <summary>When set, every FTP command and reply is written to the debug log, passwords masked.</summary>
    public static bool DEBUG_LOG;

    private const int ChunkSize = 2048;

    // A listing longer than this is a flood, not a folder.
    private const int MaxListingChars = 32 * 1024 * 1024;

    /// <summary>The server URL that relative paths are joined to, without trailing "/".</summary>
    public string rootUrl;

    public bool UseBinary = true;

    /// <summary>Keeps the control connection open for the next operation to the same server and user.</summary>
    public bool KeepAlive;

    public NetworkCredential? Credentials;

    /// <summary>Explicit TLS on the control and data connections. Use the server's host name in the root URL (not
    /// its address): it is the name the certificate is checked against and the key of the TLS session that the
    /// data connections resume, which servers may require.</summary>
    public bool EnableSsl;

    public bool UsePassive = true;

    /// <summary>Milliseconds for connecting and for each reply of the server.</summary>
    public int Timeout = 5000;

    /// <summary>Milliseconds for each read or write on a data connection.</summary>
    public int ReadWriteTimeout = 5000;

    /// <summary>Sees every new request before it is sent, e.g. to pin the server's certificate through
    /// <see cref="FtpRequest.ServerCertificateValidationCallback"/>.</summary>
    public Action<FtpRequest>? OnCreatedRequest;

    private readonly FtpConnectionCache connections = new();

    /// <exception cref="ArgumentNullException"><paramref name="rootUrl"/> is null.</exception>
    public FTPClient(string rootUrl)
    {
        ArgumentNullException.ThrowIfNull(rootUrl);
        this.rootUrl = rootUrl.TrimEnd('/');
    }

    public FTPClient(string rootServer, string userName, string password)
        : this(rootServer)
    {
        Credentials = new NetworkCredential(userName, password);
    }

    /// <summary>A new request for the URL with the client's settings, after <see cref="OnCreatedRequest"/> has seen it.</summary>
    public FtpRequest CreateRequest(string server, string method) => CreateRequest(server, method, -1);

    /// <summary>The names in the directory (NLST).</summary>
    public string[] ListDirectory(string? relatvePath = null) =>
        ReadListing(WebRequestMethods.Ftp.ListDirectory, DirectoryPath(relatvePath))
            .Split("\r\n", StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The entries of the directory (LIST, Unix style), in the server's order; a line that is not a
    /// Unix-style file or directory entry fails the whole listing with a <see cref="FormatException"/>.</summary>
    public List<FileOrListDetail> ListDirectoryDetails(string? relatvePath = null)
    {
        string directory = DirectoryPath(relatvePath);
        string text = ReadListing(WebRequestMethods.Ftp.ListDirectoryDetails, directory);
        var entries = new List<FileOrListDetail>();
        foreach (string line in text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
            entries.Add(new FileOrListDetail(this, directory, line));
        return entries;
    }

    /// <summary>Whether the directory exists; false on any error, a missing directory or a file among them.</summary>
    public bool ContainsDirectory(string? relatvePath = null)
    {
        string directory = DirectoryPath(relatvePath);
        try
        {
            ReadListing(WebRequestMethods.Ftp.ListDirectory, directory);
            return true;
        }
        catch (Exception e)
        {
            LogFailure(nameof(ContainsDirectory), directory, e);
            return false;
        }
    }

    /// <summary>The file's size in bytes as the server reports it (SIZE).</summary>
    public long GetFileSize(string? relatvePath = null)
    {
        using var response = CreateRequest(GetServerPath(relatvePath), WebRequestMethods.Ftp.GetFileSize).GetResponse();
        return response.ContentLength;
    }

    /// <summary>The file's modification time as the server reports it (MDTM), in local time.</summary>
    public DateTime GetDateTimestamp(string? relatvePath = null)
    {
        using var response = CreateRequest(GetServerPath(relatvePath), WebRequestMethods.Ftp.GetDateTimestamp).GetResponse();
        return response.LastModified;
    }

    /// <summary>Uploads the local file; missing folders on the way are created.</summary>
    public void UploadFile(string filePath, string fileRelatvePath)
    {
        CheckUploadPath(fileRelatvePath);
        using var file = File.OpenRead(filePath);
        UploadFile(file, fileRelatvePath);
    }

    /// <summary>Uploads the whole stream, from its start; missing folders on the way are created.</summary>
    /// <exception cref="WebException">A folder could not be created, or the server did not store the file.</exception>
    public void UploadFile(Stream stream, string fileRelatvePath)
    {
        ArgumentNullException.ThrowIfNull(stream);
        CheckUploadPath(fileRelatvePath);
        int slash = fileRelatvePath.LastIndexOf('/');
        if (slash > 0)
        {
            string folder = fileRelatvePath[..slash];
            if (!MakeDirectory(folder))
                throw new WebException("Create folder failed:" + FtpRequest.WithoutUserInfo(GetServerPath(folder)),
                    WebExceptionStatus.ProtocolError);
        }
        var request = CreateRequest(GetServerPath(fileRelatvePath), WebRequestMethods.Ftp.UploadFile, stream.Length);
        stream.Position = 0;
        var buffer = new byte[ChunkSize];
        using var upload = request.GetRequestStream();
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            upload.Write(buffer, 0, read);
    }

    /// <summary>Creates the directory and its missing parents; true when it exists afterwards.</summary>
    public bool MakeDirectory(string relativeDirectoryPath)
    {
        if (string.IsNullOrEmpty(relativeDirectoryPath))
            throw new ArgumentNullException(nameof(relativeDirectoryPath));
        string path = relativeDirectoryPath.Trim('/');
        if (ContainsDirectory(path))
            return true;
        int slash = path.LastIndexOf('/');
        if (slash > 0 && !MakeDirectory(path[..slash]))
            return false;
        return Send(nameof(MakeDirectory), path, WebRequestMethods.Ftp.MakeDirectory);
    }

    /// <summary>Removes the directory with everything in it; false when the listing, the walk or the removal fails.</summary>
    public bool RemoveDirectory(string relativeDirectoryPath)
    {
        if (string.IsNullOrEmpty(relativeDirectoryPath))
            throw new ArgumentNullException(nameof(relativeDirectoryPath));
        try
        {
            foreach (var entry in ListDirectoryDetails(relativeDirectoryPath))
            {
                // A server that lists "." or ".." (or a name with a path in it) must not lead the walk out of the tree.
                if (entry.Name is "." or ".." || entry.Name.Contains('/'))
                    continue;
                if (entry.IsDirectory)
                    RemoveDirectory(entry.RelatviePath);
                else
                    DeleteFile(entry.RelatviePath);
            }
        }
        catch (Exception e)
        {
            LogFailure(nameof(RemoveDirectory), relativeDirectoryPath, e);
            return false;
        }
        return Send(nameof(RemoveDirectory), relativeDirectoryPath, WebRequestMethods.Ftp.RemoveDirectory);
    }

    public bool DeleteFile(string relativeFilePath)
    {
        if (string.IsNullOrEmpty(relativeFilePath))
            throw new ArgumentNullException(nameof(relativeFilePath));
        return Send(nameof(DeleteFile), relativeFilePath, WebRequestMethods.Ftp.DeleteFile);
    }

    /// <summary>Copies the file into the stream; false on any error, the stream then holding what had arrived.</summary>
    public bool DownloadFile(string relativeFilePath, Stream saveStream)
    {
        if (string.IsNullOrEmpty(relativeFilePath))
            throw new ArgumentNullException(nameof(relativeFilePath));
        ArgumentNullException.ThrowIfNull(saveStream);
        try
        {
            using (var response = CreateRequest(GetServerPath(relativeFilePath), WebRequestMethods.Ftp.DownloadFile).GetResponse())
            {
                var source = response.GetResponseStream();
                var buffer = new byte[ChunkSize];
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                    saveStream.Write(buffer, 0, read);
            }
            return true;
        }
        catch (Exception e)
        {
            LogFailure(nameof(DownloadFile), relativeFilePath, e);
            return false;
        }
    }

    /// <summary>
    /// Downloads the file to a local path, creating its folder. The download goes to a file beside it that replaces
    /// the target only once complete: a failed download returns false and leaves an existing file as it was.
    /// </summary>
    public bool DownloadFile(string relativeFilePath, string saveFilePath)
    {
        if (string.IsNullOrEmpty(relativeFilePath))
            throw new ArgumentNullException(nameof(relativeFilePath));
        ArgumentException.ThrowIfNullOrEmpty(saveFilePath);
        saveFilePath = saveFilePath.Replace('\\', '/');
        int slash = saveFilePath.LastIndexOf('/');
        if (slash > 0)
            Directory.CreateDirectory(saveFilePath[..slash]);
        string partial = $"{saveFilePath}.{Guid.NewGuid():N}.part";
        bool moved = false;
        try
        {
            using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write))
            {
                if (!DownloadFile(relativeFilePath, file))
                    return false;
            }
            File.Move(partial, saveFilePath, overwrite: true);
            moved = true;
            return true;
        }
        finally
        {
            if (!moved)
                File.Delete(partial);
        }
    }

    private FtpRequest CreateRequest(string server, string method, long contentLength)
    {
        var request = new FtpRequest(new Uri(server), connections)
        {
            Method = method,
            UseBinary = UseBinary,
            KeepAlive = KeepAlive,
            Credentials = Credentials,
            EnableSsl = EnableSsl,
            UsePassive = UsePassive,
            Timeout = Timeout,
            ReadWriteTimeout = ReadWriteTimeout,
            ContentLength = contentLength,
        };
        OnCreatedRequest?.Invoke(request);
        return request;
    }

    private string GetServerPath(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
            return rootUrl;
        return relativePath[0] == '/' ? rootUrl + relativePath : rootUrl + "/" + relativePath;
    }

    private static string DirectoryPath(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
            return "/";
        return relativePath.EndsWith('/') ? relativePath : relativePath + "/";
    }

    private static void CheckUploadPath(string fileRelatvePath)
    {
        if (string.IsNullOrEmpty(fileRelatvePath))
            throw new ArgumentNullException(nameof(fileRelatvePath));
    }

    private string ReadListing(string method, string directory)
    {
        using var response = CreateRequest(GetServerPath(directory), method).GetResponse();
        using var reader = new StreamReader(response.GetResponseStream(), Encoding.UTF8);
        var text = new StringBuilder();
        var buffer = new char[ChunkSize];
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (text.Length + read > MaxListingChars)
                throw new WebException("The listing is longer than " + MaxListingChars + " characters",
                    WebExceptionStatus.MessageLengthLimitExceeded);
            text.Append(buffer, 0, read);
        }
        return text.ToString();
    }

    /// <summary>Sends a command without data (MKD, RMD, DELE); true when the server carried it out.</summary>
    private bool Send(string operation, string relativePath, string method)
    {
        try
        {
            using var response = CreateRequest(GetServerPath(relativePath), method).GetResponse();
            return true;
        }
        catch (Exception e)
        {
            LogFailure(operation, relativePath, e);
            return false;
        }
    }

    private void LogFailure(string operation, string relativePath, Exception e)
    {
        if (FoundationLog.IsDebug())
            FoundationLog.Debug("FTP operation failed", "operation", operation,
                "url", FtpRequest.WithoutUserInfo(GetServerPath(relativePath)), "error", e.Message);
    }
}
