using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using WebGLAdapter;

namespace QJSDKSpace;

/// <summary>The account SDK's helpers: input checks, the remembered account, request URLs and input focus.</summary>
public static class QJUtils
{
    /// <summary>The stored-settings key of the remembered account.</summary>
    public const string UserInfoKey = "UserInfo";

    private static readonly Regex Phone = new(@"^\d{11}$", RegexOptions.CultureInvariant);
    private static readonly Regex Pwd = new(@"^\w{6,12}$", RegexOptions.CultureInvariant);
    private static readonly Regex Captcha = new(@"^\d{4}$", RegexOptions.CultureInvariant);
    private static readonly Regex IdCard = new(@"^\d{17}(?:\d|X)$", RegexOptions.CultureInvariant);

    /// <summary>The text of the input field on <paramref name="obj"/>; empty when there is none.</summary>
    public static string getText(Component? obj) => obj ? obj!.GetComponent<InputField>()?.text ?? string.Empty : string.Empty;

    public static bool checkPhone(string phone) => Phone.IsMatch(phone ?? string.Empty);

    public static bool checkPwd(string pwd) => Pwd.IsMatch(pwd ?? string.Empty);

    public static bool checkCaptcha(string captcha) => Captcha.IsMatch(captcha ?? string.Empty);

    public static bool checkIdCard(string card) => IdCard.IsMatch(card ?? string.Empty);

    /// <summary>Remembers phone + "," + password, sealed by the secure store.</summary>
    public static void saveUser(string phone, string pwd)
    {
        MyPlayerPrefs.SetString(UserInfoKey, SecureStore.Protect(phone + "," + pwd));
        MyPlayerPrefs.Save();
    }

    /// <summary>
    /// The remembered account as phone + "," + password; empty when there is none or it cannot be read (damaged,
    /// or sealed by another installation). A record of an earlier version is carried over to the secure store the
    /// first time it is read.
    /// </summary>
    public static string getUser()
    {
        string stored = MyPlayerPrefs.GetString(UserInfoKey, string.Empty);
        if (string.IsNullOrEmpty(stored))
            return string.Empty;
        string? user = SecureStore.Unprotect(stored) ?? ReadLegacy(stored);
        return user ?? string.Empty;
    }

    /// <summary>
    /// <paramref name="url"/>, then, when <paramref name="param"/> has entries, "?" and key=value pairs joined by
    /// "&amp;" in the map's order, each value percent-encoded so that it cannot end or add a parameter.
    /// </summary>
    public static string GetRequestURL(string url, Dictionary<string, string>? param)
    {
        if (param == null || param.Count == 0)
            return url;
        var sb = new StringBuilder(url).Append('?');
        bool first = true;
        foreach (var (key, value) in param)
        {
            if (!first)
                sb.Append('&');
            first = false;
            sb.Append(key).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
        }
        return sb.ToString();
    }

    /// <summary>Every active <typeparamref name="T"/> under <paramref name="component"/>'s object, in hierarchy order.</summary>
    public static List<T> FindAllInputField<T>(Component component) where T : Component =>
        [.. component.GetComponentsInChildren<T>()];

    /// <summary>The first field that is being typed into, or null.</summary>
    public static InputField? GetFocusInput(List<InputField> inputs) => inputs.FirstOrDefault(i => i && i.isFocused);

    /// <summary>Moves typing to the field after the focused one (after the last, the first); with none focused, to the first.</summary>
    public static void SwitchFocus(List<InputField> inputs)
    {
        if (inputs.Count == 0)
            return;
        var focused = GetFocusInput(inputs);
        int next = focused == null ? 0 : (inputs.IndexOf(focused) + 1) % inputs.Count;
        inputs[next].ActivateInputField();
    }

    public static void ClearInputFeilds(List<InputField> inputs)
    {
        foreach (var input in inputs)
        {
            if (input)
                input.text = string.Empty;
        }
    }

    public static string GetPathChar() => Path.DirectorySeparatorChar.ToString();

    // A record sealed with the account storage key by an earlier version: read once, then sealed again the new way.
    private static string? ReadLegacy(string stored)
    {
        string user;
        try
        {
            user = QJEncrypts.DESDecrypt(stored, QJConstants.AccountStoreKey);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            Debug.LogWarning("The remembered account cannot be read: " + e.GetType().Name);
            return null;
        }
        // Read as it stands, comma or not: the login view decides what it can pre-fill. Only a record of the form the
        // account view writes is sealed again; anything else stays as it was, in case it is not ours to replace.
        if (user.Contains(','))
        {
            MyPlayerPrefs.SetString(UserInfoKey, SecureStore.Protect(user));
            MyPlayerPrefs.Save();
        }
        return user;
    }
}
