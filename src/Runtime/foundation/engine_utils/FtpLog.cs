using FluentFTP;
using FoundationLog = VAzir.Log.Log;

namespace Engine.Orin;

/// <summary>The FTP exchange (commands and replies, the password masked) as debug lines of the foundation logger,
/// while <see cref="FTPClient.DEBUG_LOG"/> is on.</summary>
internal sealed class FtpLog : IFtpLogger
{
    public static readonly FtpLog Instance = new();

    public void Log(FtpLogEntry entry)
    {
        if (!FTPClient.DEBUG_LOG || entry.Severity == FtpTraceLevel.Verbose || !FoundationLog.IsDebug())
            return;
        FoundationLog.Debug("FTP", entry.Message);
    }
}
