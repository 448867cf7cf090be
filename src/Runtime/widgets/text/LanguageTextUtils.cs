namespace XOrinCore;

/// <summary>Turns a language id into text through the game's language table, which the game code hooks in.</summary>
public static class LanguageTextUtils
{
    /// <summary>The game's lookup from language id to text; none until the game code sets it.</summary>
    public static Func<string, string>? ON_AWAKE;

    /// <summary>The text of <paramref name="id"/>; "" for an empty id or while no lookup is set.</summary>
    public static string GetLanguageText(string? id)
    {
        if (string.IsNullOrEmpty(id) || ON_AWAKE == null)
            return string.Empty;
        return ON_AWAKE(id);
    }
}
