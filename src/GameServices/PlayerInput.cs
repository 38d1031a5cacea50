using System.Globalization;
using System.Text;

namespace GameServices;

/// <summary>Cleans what players send: display names and country codes.</summary>
public static class PlayerInput
{
    /// <summary>Longest display name kept, in characters as a reader counts them.</summary>
    public const int MaxNameLength = 24;

    /// <summary>The name shown for a player who gave none.</summary>
    public const string DefaultName = "Player";

    /// <summary>The country of a player whose country is not known.</summary>
    public const string UnknownCountry = "XX";

    /// <summary>
    /// A display name without control or format characters, with runs of white space made one space, trimmed
    /// and cut to <see cref="MaxNameLength"/> characters; <see cref="DefaultName"/> when nothing is left.
    /// </summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return DefaultName;
        if (name.Length > 1024) name = name[..1024];
        var sb = new StringBuilder(name.Length);
        bool space = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (Rune.IsWhiteSpace(rune) || cat is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                space = sb.Length > 0;
                continue;
            }
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) continue;
            if (space) sb.Append(' ');
            space = false;
            sb.Append(rune.ToString());
        }
        var text = sb.ToString();
        var info = new StringInfo(text);
        if (info.LengthInTextElements > MaxNameLength) text = info.SubstringByTextElements(0, MaxNameLength).TrimEnd();
        return text.Length == 0 ? DefaultName : text;
    }

    /// <summary>
    /// A two-letter country code in capitals: the first two characters of what was given, "UK" read as "GB";
    /// <see cref="UnknownCountry"/> for anything that is not two letters.
    /// </summary>
    public static string CleanCountry(string? code)
    {
        if (code == null || code.Length < 2) return UnknownCountry;
        char a = char.ToUpperInvariant(code[0]), b = char.ToUpperInvariant(code[1]);
        if (a is < 'A' or > 'Z' || b is < 'A' or > 'Z') return UnknownCountry;
        var c = new string([a, b]);
        return c == "UK" ? "GB" : c;
    }
}
