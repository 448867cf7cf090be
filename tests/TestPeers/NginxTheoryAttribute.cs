using Xunit;

namespace TestPeers;

/// <summary>A theory that is skipped, with the install hint, when nginx is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (!NginxServer.IsInstalled)
            Skip = NginxServer.NotInstalledMessage;
    }
}
