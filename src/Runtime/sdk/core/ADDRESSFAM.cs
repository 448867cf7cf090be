namespace ZarnSpace;

/// <summary>The address family asked of <see cref="ZarnUtils.GetIP"/>.</summary>
public enum ADDRESSFAM
{
    IPv4 = 0,
    IPv6 = 1,
}
