namespace WebGLAdapter;

/// <summary>
/// The persistent key-value store of the SDK layer, the launcher and the tools. It keeps nothing itself: each call
/// goes to the preference proxy of the host adapter, looked up afresh. Without a proxy every call writes a warning
/// and the getters answer the zero value of their type (not the caller's default).
/// </summary>
public static class MyPlayerPrefs
{
    private const string NullProxyWarning = " layerPrefsProxy is null ";

    public static void DeleteAll()
    {
        if (!IsNullProxy())
            Proxy!.DeleteAll();
    }

    public static void DeleteKey(string key)
    {
        if (!IsNullProxy())
            Proxy!.DeleteKey(key);
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        IsNullProxy() ? 0f : Proxy!.GetFloat(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) =>
        IsNullProxy() ? 0 : Proxy!.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") =>
        IsNullProxy() ? string.Empty : Proxy!.GetString(key, defaultValue);

    public static bool HasKey(string key) => !IsNullProxy() && Proxy!.HasKey(key);

    public static void SetFloat(string key, float value)
    {
        if (!IsNullProxy())
            Proxy!.SetFloat(key, value);
    }

    public static void SetInt(string key, int value)
    {
        if (!IsNullProxy())
            Proxy!.SetInt(key, value);
    }

    public static void SetString(string key, string value)
    {
        if (!IsNullProxy())
            Proxy!.SetString(key, value);
    }

    /// <summary>
    /// Asks the proxy to write pending changes now. Values reach storage anyway (the engine store flushes at the end
    /// of the frame), so a missing proxy is not reported here.
    /// </summary>
    public static void Save() => Proxy?.Save();

    /// <summary>Whether the host adapter has no preference proxy; writes a warning when so.</summary>
    public static bool IsNullProxy()
    {
        if (Proxy != null)
            return false;
        Engine.Debug.LogWarning(NullProxyWarning);
        return true;
    }

    private static PlayerPrefsProxy? Proxy => WebGLPlatformFactory.GetInstance().MPlayerPrefsProxy();
}
