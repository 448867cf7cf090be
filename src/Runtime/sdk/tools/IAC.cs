namespace ZarnSpace;

/// <summary>The native HTP plugin.</summary>
public interface IAC
{
    void HTP_Report(ZarnRoleInfo roleInfo);

    void HTP_Logout();
}
