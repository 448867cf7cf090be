namespace Engine;

/// <summary>The standard rules of an input field's character validation for one character typed into a text.</summary>
internal static class CharacterRules
{
    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    /// <summary><paramref name="ch"/> typed at <paramref name="pos"/> of <paramref name="text"/>: it, another character, or '\0' to refuse it.</summary>
    public static char Apply(InputField.CharacterValidation validation, string text, int pos, char ch)
    {
        text ??= string.Empty;
        pos = Math.Clamp(pos, 0, text.Length);
        char before = pos > 0 ? text[pos - 1] : '\0';
        char after = pos < text.Length ? text[pos] : '\0';
        switch (validation)
        {
            case InputField.CharacterValidation.Integer:
            case InputField.CharacterValidation.Decimal:
                // Nothing goes in front of a leading minus.
                if (pos == 0 && text.Length > 0 && text[0] == '-')
                    return '\0';
                if (ch is >= '0' and <= '9')
                    return ch;
                if (ch == '-' && pos == 0)
                    return ch;
                if (ch is '.' or ',' && validation == InputField.CharacterValidation.Decimal && text.IndexOf('.') < 0 && text.IndexOf(',') < 0)
                    return ch;
                return '\0';
            case InputField.CharacterValidation.Alphanumeric:
                return ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') ? ch : '\0';
            case InputField.CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    // Words start with a capital; the rest is lower case, but after an apostrophe ("O'Neil").
                    if (pos == 0 || before == ' ')
                        return char.ToUpperInvariant(ch);
                    if (before != '\'')
                        return char.ToLowerInvariant(ch);
                    return ch;
                }
                if (ch == '\'')
                    return text.IndexOf('\'') < 0 && before is not (' ' or '\'') && after is not (' ' or '\'') && pos > 0 ? ch : '\0';
                if (ch == ' ')
                    return pos > 0 && before is not (' ' or '\'') && after is not (' ' or '\'') ? ch : '\0';
                return '\0';
            case InputField.CharacterValidation.EmailAddress:
                if (ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9'))
                    return ch;
                if (ch == '@')
                    return text.IndexOf('@') < 0 ? ch : '\0';
                if (EmailSpecialCharacters.IndexOf(ch) >= 0)
                    return ch;
                if (ch == '.')
                    return pos > 0 && before != '.' && after != '.' ? ch : '\0';
                return '\0';
            default:
                return ch;
        }
    }
}
