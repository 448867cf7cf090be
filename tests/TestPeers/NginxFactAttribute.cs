using StandIns;
using Xunit;

namespace TestPeers;

/// <summary>A fact that is skipped, with the install hint, when nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!NginxConfig.IsInstalled)
            Skip = NginxConfig.NotInstalledMessage;
    }
}
