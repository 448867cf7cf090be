using Xunit;

namespace TestPeers;

/// <summary>A theory that is skipped, with the reason, when vsftpd cannot run here (see <see cref="VsftpdServer.SkipReason"/>).</summary>
public sealed class VsftpdTheoryAttribute : TheoryAttribute
{
    public VsftpdTheoryAttribute()
    {
        if (VsftpdServer.SkipReason != null)
            Skip = VsftpdServer.SkipReason;
    }
}
