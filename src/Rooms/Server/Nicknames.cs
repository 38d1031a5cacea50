using System.Globalization;
using System.Text;

namespace Rooms.Server;

/// <summary>
/// Nicknames as rooms show them: control and formatting characters (text direction overrides included) go,
/// runs of white space become one space, the ends are trimmed, the length is bounded in text elements, and a
/// name that another player of the room already has gets a suffix (" (2)", " (3)", ...).
/// </summary>
internal static class Nicknames
{
    /// <summary>What an empty or fully cleaned-away nickname becomes.</summary>
    public const string Fallback = "Player";

    /// <summary>The cleaned, bounded form of <paramref name="raw"/>.</summary>
    public static string Clean(string raw, int maxLength)
    {
        var text = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var rune in raw.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (Rune.IsWhiteSpace(rune) || category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                space = text.Length > 0;
                continue;
            }
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                continue;
            if (space) text.Append(' ');
            space = false;
            text.Append(rune.ToString());
        }
        var cleaned = Bound(text.ToString(), maxLength);
        return cleaned.Length == 0 ? Fallback : cleaned;
    }

    /// <summary><paramref name="name"/> made unique among <paramref name="taken"/> (compared without case).</summary>
    public static string Unique(string name, int maxLength, Func<string, bool> taken)
    {
        if (!taken(name)) return name;
        for (int n = 2; ; n++)
        {
            var suffix = $" ({n})";
            var candidate = Bound(name, Math.Max(1, maxLength - suffix.Length)).TrimEnd() + suffix;
            if (!taken(candidate)) return candidate;
        }
    }

    /// <summary>The first <paramref name="maxLength"/> text elements, so that no character is cut in half.</summary>
    private static string Bound(string text, int maxLength)
    {
        var elements = StringInfo.GetTextElementEnumerator(text);
        int count = 0, end = 0;
        while (elements.MoveNext())
        {
            if (++count > maxLength) return text[..end].TrimEnd();
            end = elements.ElementIndex + ((string)elements.Current).Length;
        }
        return text;
    }
}
