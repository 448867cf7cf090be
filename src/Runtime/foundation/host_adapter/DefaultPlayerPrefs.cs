/*
 * Forwards each preference call with its arguments unchanged to the engine's static store, so the
 * class holds no state and separate instances see the same keys and values. What a missing key
 * returns is the default the caller passes in.
 */
namespace WebGLAdapter;

/// <summary>The preference proxy outside a mini-game host: every call goes to the engine's preference store.</summary>
public class DefaultPlayerPrefs : PlayerPrefsProxy
{
    public override void DeleteAll() => Engine.PlayerPrefs.DeleteAll();

    public override void DeleteKey(string key) => Engine.PlayerPrefs.DeleteKey(key);

    public override float GetFloat(string key, float defaultValue) => Engine.PlayerPrefs.GetFloat(key, defaultValue);

    public override int GetInt(string key, int defaultValue) => Engine.PlayerPrefs.GetInt(key, defaultValue);

    public override string GetString(string key, string defaultValue) => Engine.PlayerPrefs.GetString(key, defaultValue);

    public override bool HasKey(string key) => Engine.PlayerPrefs.HasKey(key);

    /// <summary>
    /// The setters above and below do not call this themselves, so a caller that needs its values
    /// written out at a given moment must call it after them.
    /// </summary>
    public override void Save() => Engine.PlayerPrefs.Save();

    public override void SetFloat(string key, float value) => Engine.PlayerPrefs.SetFloat(key, value);

    public override void SetInt(string key, int value) => Engine.PlayerPrefs.SetInt(key, value);

    public override void SetString(string key, string value) => Engine.PlayerPrefs.SetString(key, value);
}
