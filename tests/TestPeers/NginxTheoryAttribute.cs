using StandIns;
using Xunit;

namespace TestPeers;

/// <summary>A theory that is skipped, with the install hint, when nginx is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (!NginxConfig.IsInstalled)
            Skip = NginxConfig.NotInstalledMessage;
    }
}
