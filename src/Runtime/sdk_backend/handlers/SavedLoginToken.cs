using Engine;
using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The login token kept for automatic login, sealed by the secure store under the stored-settings key
/// <see cref="ZarnSDKCache.login_token_cache_key"/>. A token that earlier installations stored in the clear is read
/// as it is and sealed in its place.
/// </summary>
internal static class SavedLoginToken
{
    private static string Key => ZarnSDKCache.login_token_cache_key;

    public static bool Exists() => MyPlayerPrefs.HasKey(Key);

    /// <summary>The saved token; empty when there is none or it cannot be unsealed (another installation's key).</summary>
    public static string Read()
    {
        string stored = MyPlayerPrefs.GetString(Key, string.Empty);
        if (stored.Length == 0)
            return string.Empty;
        if (SecureStore.Unprotect(stored) is { } token)
            return token;
        if (SecureStore.IsSealed(stored))
        {
            Log.w("The saved login token cannot be unsealed here; it counts as empty.");
            return string.Empty;
        }
        Save(stored);
        return stored;
    }

    public static void Save(string token)
    {
        MyPlayerPrefs.SetString(Key, SecureStore.Protect(token));
        MyPlayerPrefs.Save();
    }

    public static void Delete() => MyPlayerPrefs.DeleteKey(Key);
}
