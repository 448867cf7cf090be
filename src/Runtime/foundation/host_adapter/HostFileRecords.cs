/*
 * Holds plain data records with public fields and no logic; references start out null and numbers
 * zero until something fills them.
 */
namespace WebGLAdapter;

// Replies of the host's file system calls. Field names are the host API's, letter for letter.

public class AccessErrorResponse
{
    public int error;
    public string? errorMessage;
}

public class ReadFileErrorResponse : AccessErrorResponse
{
}

/// <summary>
/// A new record has success false and fail null, so a null fail does not by itself mean the call
/// succeeded; test success first.
/// </summary>
public class AccessAsyncResponse
{
    public string? path;
    public bool success;
    public AccessErrorResponse? fail;
}

public class WriteFileResponse
{
    public string? filePath;
    public bool success;
    public AccessErrorResponse? fail;
}

public class WXBaseResponse
{
    public string? callbackId;
    public string? errMsg;
}

public class WXStatInfo
{
    public int mode;
    public int size;
    public uint lastAccessedTime;
    public uint lastModifiedTime;
}

public class WXStat
{
    public string? path;
    public WXStatInfo? stats;
}

public class WXStatResponse : WXBaseResponse
{
    public List<WXStat>? stats;
    public WXStatInfo? one_stat;
}
