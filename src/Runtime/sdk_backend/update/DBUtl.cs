using WebGLAdapter;

namespace ZarnSpace;

/// <summary>
/// The record store of the second-generation patch SDK over the stored settings: a file's list name to the MD5 it
/// was fetched with during an update that has not completed. Writes reach disk with the engine's end-of-frame save.
/// </summary>
public sealed class DBUtl
{
    private static DBUtl? instance;

    private DBUtl()
    {
    }

    public static DBUtl Instance() => instance ??= new DBUtl();

    public void insert(string key, string value)
    {
        MyPlayerPrefs.DeleteKey(key);
        MyPlayerPrefs.SetString(key, value);
    }

    /// <summary>The stored text of <paramref name="key"/>, or the empty text.</summary>
    public string query(string key) => MyPlayerPrefs.GetString(key, string.Empty);

    public void delete(string key) => MyPlayerPrefs.DeleteKey(key);
}
