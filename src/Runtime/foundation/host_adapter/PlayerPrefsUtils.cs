/// <summary>
/// The launcher's settings store over the engine's preference store, with global keys (the key unchanged) and
/// per-user keys (<see cref="UserUID"/>, "_", then the key).
/// </summary>
public static class PlayerPrefsUtils
{
    /// <summary>The logged-in user that prefixes per-user keys; set by the game after login. Null counts as empty.</summary>
    public static string? UserUID;

    /// <summary>No user logged in.</summary>
    internal static void Reset() => UserUID = null;

    public static void SetUserInt(string key, int value) => Engine.PlayerPrefs.SetInt(UserKey(key), value);

    public static void SetUserString(string key, string value) => Engine.PlayerPrefs.SetString(UserKey(key), value);

    public static void SetUserFloat(string key, float value) => Engine.PlayerPrefs.SetFloat(UserKey(key), value);

    public static int GetUserInt(string key, int defaultValue = 0) => Engine.PlayerPrefs.GetInt(UserKey(key), defaultValue);

    public static string GetUserString(string key, string defaultValue = "") =>
        Engine.PlayerPrefs.GetString(UserKey(key), defaultValue);

    public static float GetUserFloat(string key, float defaultValue = 0f) =>
        Engine.PlayerPrefs.GetFloat(UserKey(key), defaultValue);

    public static void SetGlobalInt(string key, int value) => Engine.PlayerPrefs.SetInt(key, value);

    public static void SetGlobalString(string key, string value) => Engine.PlayerPrefs.SetString(key, value);

    public static void SetGlobalFloat(string key, float value) => Engine.PlayerPrefs.SetFloat(key, value);

    public static int GetGlobalInt(string key, int defaultValue = 0) => Engine.PlayerPrefs.GetInt(key, defaultValue);

    public static string GetGlobalString(string key, string defaultValue = "") =>
        Engine.PlayerPrefs.GetString(key, defaultValue);

    public static float GetGlobalFloat(string key, float defaultValue = 0f) =>
        Engine.PlayerPrefs.GetFloat(key, defaultValue);

    // The two Has* tests look at the other key form than their names say. The developer settings window writes
    // with SetGlobal* and tests with HasUserKey, so the names stay swapped for it.

    /// <summary>Whether the key is stored in its global form (the key unchanged).</summary>
    public static bool HasUserKey(string key) => Engine.PlayerPrefs.HasKey(key);

    /// <summary>Whether the key is stored in its per-user form.</summary>
    public static bool HasGlobalKey(string key) => Engine.PlayerPrefs.HasKey(UserKey(key));

    public static void DeleteUserKey(string key) => Engine.PlayerPrefs.DeleteKey(UserKey(key));

    public static void DeleteGlobalKey(string key) => Engine.PlayerPrefs.DeleteKey(key);

    /// <summary>Writes pending changes to disk now.</summary>
    public static void Save() => Engine.PlayerPrefs.Save();

    /// <summary>Removes every stored key: those of every user and the global ones alike.</summary>
    public static void DeleteAll() => Engine.PlayerPrefs.DeleteAll();

    private static string UserKey(string key) => UserUID + "_" + key;
}
