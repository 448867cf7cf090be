namespace WebGLAdapter;

/// <summary>
/// Where <see cref="MyPlayerPrefs"/> keeps its values. A mini-game host build maps these onto the host's own
/// storage; <see cref="DefaultPlayerPrefs"/> uses the engine's preference store.
/// </summary>
public abstract class PlayerPrefsProxy
{
    protected PlayerPrefsProxy()
    {
    }

    public abstract void DeleteAll();

    public abstract void DeleteKey(string key);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract int GetInt(string key, int defaultValue);

    public abstract string GetString(string key, string defaultValue);

    public abstract bool HasKey(string key);

    /// <summary>Writes pending changes to persistent storage now.</summary>
    public abstract void Save();

    public abstract void SetFloat(string key, float value);

    public abstract void SetInt(string key, int value);

    public abstract void SetString(string key, string value);
}
