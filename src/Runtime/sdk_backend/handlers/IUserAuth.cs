namespace ZarnSpace;

/// <summary>The channel login and its exchange with the backend, logout, account switch and unbinding.</summary>
public interface IUserAuth
{
    /// <summary>Answers 111 or 112.</summary>
    void LoginChannel();

    /// <summary>Answers 2401 or 2402.</summary>
    void UnbindCharacter(string serverId, string roleId, string serverPath);

    /// <summary>True when the channel logs out itself.</summary>
    bool Logout();

    /// <summary>True when the channel switches accounts itself.</summary>
    bool SwitchLogin();
}
