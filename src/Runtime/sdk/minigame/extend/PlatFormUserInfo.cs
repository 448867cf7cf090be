using System.Globalization;

/// <summary>The platform user and the game server's address; the game code fills what its own operations do not.</summary>
public class PlatFormUserInfo
{
    public string? nickname;
    public string? path;
    public string? userId;
    public string? face;
    public string? sex;
    public string? time;
    public string? inviteuser;
    public string? callback;
    public string? sig;
    public string? sig2;
    public string? vip;
    public string? OS;
    public string? version;
    public string? isFangChenMi;
    public string? pushtoken;
    public string? gameIP;
    public int gamePort;
    public int serverid;
    public string? constellation;

    public PlatFormUserInfo()
    {
    }

    /// <summary>Keeps the whole address in <see cref="path"/> and reads the game server's host and port from it.</summary>
    public PlatFormUserInfo(string url)
    {
        path = url;
        coverGameUrl(url);
    }

    /// <summary>Host and port of the address before its first "?" (the scheme's default port when it names none).</summary>
    public void coverGameUrl(string url)
    {
        int query = url.IndexOf('?', StringComparison.Ordinal);
        var uri = new Uri(query < 0 ? url : url[..query], UriKind.Absolute);
        gameIP = uri.Host;
        gamePort = uri.Port;
    }

    /// <summary>"male" for exactly "M", otherwise "female".</summary>
    public void coverGameSex(string str) => sex = str == "M" ? "male" : "female";

    /// <summary>The text split at any of <paramref name="tmpchar"/> ("," and "|" by default); null for null.</summary>
    public static List<string>? stringToStringList(string? changeText, char[]? tmpchar = null) =>
        changeText?.Split(tmpchar ?? new[] { ',', '|' }).ToList();

    /// <summary>The decimal integer of the text; 0 when it is null or not one.</summary>
    public static int toInt(string? strValue) =>
        int.TryParse(strValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
