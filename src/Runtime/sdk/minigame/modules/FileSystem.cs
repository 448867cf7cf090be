using System.Text;
using Engine;
using RemotePackage;

namespace VoVi.Orin.SDK.Modules;

/// <summary>
/// Local files through the bus, so that a host without a normal file system could supply its own handlers: the
/// default handlers use the engine's files. Writes go through a temporary file moved into place; a failed write is
/// logged, and an asynchronous one answers error code 1 with the failure's text. A missing file reads as null.
/// Main thread only; file work blocks the caller.
/// </summary>
public class FileSystem : VoVi.Orin.SDK.Moudles.SdkModudle
{
    public class WriteFileRequest : SDKRequest
    {
        public byte[]? Bytes;
        public string? FilePath;
    }

    public class ReadFileRequest : SDKRequest
    {
        public string? FilePath;
    }

    public class ReadFileResponse : SDKResponse
    {
        /// <summary>Null when nothing was read.</summary>
        public byte[]? Bytes;

        public ReadFileResponse()
        {
        }

        public ReadFileResponse(int errorCode, string? errorMessage)
            : base(errorCode, errorMessage)
        {
        }
    }

    public class FileOrDirExistRequest : SDKRequest
    {
        public string? FileOrDirPath;
    }

    public class FileOrDirExistResponse : SDKResponse
    {
        public bool Exist;
    }

    /// <summary>The application's persistent data folder.</summary>
    public string CacheDir { get; protected set; } = string.Empty;

    protected internal override void Initialize() => CacheDir = Application.persistentDataPath;

    protected internal override void Release()
    {
    }

    protected internal override void BindSDKInterface(SDKInterfaceRegiseter interfaceRegister)
    {
        interfaceRegister.Regist<WriteFileRequest>("WriteAllBytes", OnWriteAllBytes);
        interfaceRegister.RegistAsync<WriteFileRequest, SDKResponse>("WriteAllBytesAsync", OnWriteAllBytesAsync);
        interfaceRegister.Regist<ReadFileRequest, ReadFileResponse>("ReadAllBytes", OnReadAllBytes);
        interfaceRegister.RegistAsync<ReadFileRequest, ReadFileResponse>("ReadAllBytesAsync", OnReadAllBytesAsync);
        interfaceRegister.Regist<FileOrDirExistRequest, FileOrDirExistResponse>("FileExist", OnFileExist);
        interfaceRegister.RegistAsync<FileOrDirExistRequest, FileOrDirExistResponse>("FileExistAsync", OnFileExistAsync);
        interfaceRegister.Regist<FileOrDirExistRequest, FileOrDirExistResponse>("DirExist", OnDirExist);
        interfaceRegister.RegistAsync<FileOrDirExistRequest, FileOrDirExistResponse>("DirExistAsync", OnDirExistAsync);
    }

    public void WriteAllBytes(string filePath, byte[] bytes) =>
        SDKManager.Call("WriteAllBytes", new WriteFileRequest { FilePath = filePath, Bytes = bytes });

    public void WriteAllBytesAsync(string filePath, byte[] bytes, Action<SDKResponse>? callback) =>
        SDKManager.Call("WriteAllBytesAsync", new WriteFileRequest { FilePath = filePath, Bytes = bytes }, callback);

    /// <summary>Writes the text, in UTF-8 without a byte-order mark unless <paramref name="encoding"/> is given.</summary>
    public void WriteAllText(string filePath, string text, Encoding? encoding = null) => WriteAllBytes(filePath, Encode(text, encoding));

    public void WriteAllTextAsync(string filePath, string text, Action<SDKResponse>? callback, Encoding? encoding = null) =>
        WriteAllBytesAsync(filePath, Encode(text, encoding), callback);

    /// <summary>The file's bytes; null when it is missing.</summary>
    public byte[]? ReadAllBytes(string filePath) =>
        SDKManager.Call<ReadFileResponse>("ReadAllBytes", new ReadFileRequest { FilePath = filePath })?.Bytes;

    public void ReadAllBytesAsync(string filePath, Action<byte[]?>? readCallbck) =>
        SDKManager.Call<ReadFileResponse>("ReadAllBytesAsync", new ReadFileRequest { FilePath = filePath }, response => readCallbck?.Invoke(response.Bytes));

    /// <summary>The file's text (UTF-8 unless <paramref name="encoding"/> is given); a missing file is an error.</summary>
    public string ReadAllText(string filePath, Encoding? encoding = null)
    {
        var bytes = ReadAllBytes(filePath) ?? throw new FileNotFoundException("There is no file to read.", filePath);
        return (encoding ?? Encoding.UTF8).GetString(bytes);
    }

    /// <summary>The file's text; for a missing file the callback receives the path itself.</summary>
    public void ReadAllTextAsync(string filePath, Action<string>? readlCallback, Encoding? encoding = null) =>
        ReadAllBytesAsync(filePath, bytes => readlCallback?.Invoke(bytes != null ? (encoding ?? Encoding.UTF8).GetString(bytes) : filePath));

    public bool FileExist(string filePath) =>
        SDKManager.Call<FileOrDirExistResponse>("FileExist", new FileOrDirExistRequest { FileOrDirPath = filePath })?.Exist ?? false;

    public void FileExistAsync(string filePath, Action<bool>? checkResult) =>
        SDKManager.Call<FileOrDirExistResponse>("FileExistAsync", new FileOrDirExistRequest { FileOrDirPath = filePath }, r => checkResult?.Invoke(r.Exist));

    public bool DirExist(string dirPath) =>
        SDKManager.Call<FileOrDirExistResponse>("DirExist", new FileOrDirExistRequest { FileOrDirPath = dirPath })?.Exist ?? false;

    public void DirExistAsync(string dirPath, Action<bool>? checkResult) =>
        SDKManager.Call<FileOrDirExistResponse>("DirExistAsync", new FileOrDirExistRequest { FileOrDirPath = dirPath }, r => checkResult?.Invoke(r.Exist));

    /// <summary>Creates or replaces the file (its folder must exist); answers success, or error code 1 with the failure.</summary>
    protected virtual void OnWriteAllBytes(WriteFileRequest request)
    {
        SDKResponse answer;
        try
        {
            string path = request.FilePath ?? string.Empty;
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null && !Directory.Exists(folder))
                throw new DirectoryNotFoundException("Could not find a part of the path '" + path + "'.");
            PackageManager.WriteFileAtomically(path, request.Bytes ?? Array.Empty<byte>());
            answer = SDKResponse.SuccessResponse;
        }
        catch (Exception e)
        {
            // A synchronous write has no one waiting for its answer: the log is where its failure shows.
            Debug.LogError("WriteAllBytes failed: " + e.Message);
            answer = new SDKResponse(1, e.ToString());
        }
        SDKManager.InnerSDKResult(request, answer);
    }

    protected virtual void OnWriteAllBytesAsync(WriteFileRequest request) => OnWriteAllBytes(request);

    protected virtual ReadFileResponse OnReadAllBytes(ReadFileRequest request)
    {
        string? path = request.FilePath;
        return new ReadFileResponse { Bytes = !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllBytes(path) : null };
    }

    protected virtual void OnReadAllBytesAsync(ReadFileRequest request) => SDKManager.InnerSDKResult(request, OnReadAllBytes(request));

    protected virtual FileOrDirExistResponse OnFileExist(FileOrDirExistRequest request) =>
        new() { Exist = !string.IsNullOrEmpty(request.FileOrDirPath) && File.Exists(request.FileOrDirPath) };

    protected virtual void OnFileExistAsync(FileOrDirExistRequest request) => SDKManager.InnerSDKResult(request, OnFileExist(request));

    protected virtual FileOrDirExistResponse OnDirExist(FileOrDirExistRequest request) =>
        new() { Exist = !string.IsNullOrEmpty(request.FileOrDirPath) && Directory.Exists(request.FileOrDirPath) };

    protected virtual void OnDirExistAsync(FileOrDirExistRequest request) => SDKManager.InnerSDKResult(request, OnDirExist(request));

    // UTF8Encoding(false) writes no byte-order mark; Encoding.UTF8's preamble is not written by GetBytes either.
    private static byte[] Encode(string text, Encoding? encoding) => (encoding ?? Encoding.UTF8).GetBytes(text ?? string.Empty);
}
