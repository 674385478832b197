namespace Quirk.Server.Api;

/// <summary>Text that every store can keep: no NUL character (PostgreSQL refuses it) and no half of a surrogate pair (not UTF-8).</summary>
public static class StoredText
{
    public static bool IsStorable(string text)
    {
        return !text.Contains('\0') && !HasLoneSurrogate(text);
    }

    /// <summary>Refuses the field as malformed unless it can be stored.</summary>
    public static string Checked(string text, string name)
        => IsStorable(text) ? text : throw Refusal.Malformed($"{name} holds a character that cannot be stored");

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return true;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return true;
        }
        return false;
    }
}
