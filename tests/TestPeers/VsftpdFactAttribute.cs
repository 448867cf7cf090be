using Xunit;

namespace TestPeers;

/// <summary>A fact that is skipped, with the reason, when vsftpd cannot run here (see <see cref="VsftpdServer.SkipReason"/>).</summary>
public sealed class VsftpdFactAttribute : FactAttribute
{
    public VsftpdFactAttribute()
    {
        if (VsftpdServer.SkipReason != null)
            Skip = VsftpdServer.SkipReason;
    }
}
