using System.Globalization;
using Engine;

namespace ZarnSpace;

/// <summary>The local debug configuration "ZarnConfig.txt" in the persistent-data folder: a JSON object of switches.</summary>
public static class ZarnDebugConfig
{
    public const string FileName = "ZarnConfig.txt";

    public static string FilePath => Application.persistentDataPath + ZarnUtils.GetPathChar() + FileName;

    /// <summary>
    /// The text of <paramref name="key"/>'s value: strings as they are, numbers in decimal, booleans "True" or
    /// "False"; empty when the file, the key or a value is missing, or the file is no JSON object.
    /// </summary>
    public static string Get(string key)
    {
        try
        {
            string path = FilePath;
            if (!File.Exists(path))
                return string.Empty;
            if (ZarnJson.Deserialize(File.ReadAllText(path)) is not Dictionary<string, object?> config)
                return string.Empty;
            return Convert.ToString(ZarnUtils.SafetyGetDictValue(config, key), CultureInfo.InvariantCulture) ?? string.Empty;
        }
        catch (Exception e)
        {
            Debug.LogWarning("debug configuration is unavailable");
            Debug.LogWarning(e.Message);
            return string.Empty;
        }
    }
}
