using System.Numerics;

namespace Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Splits text into lines (line breaks and word wrap) and places them in a rectangle.</summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>
    /// Breaks <paramref name="text"/> at "\n" (a "\r" before it is dropped) and, when <paramref name="maxWidth"/> is
    /// positive, at spaces so that no line is wider; a single word wider than the limit is broken between letters.
    /// </summary>
    public static void BreakLines(string text, float size, float maxWidth, Func<string, float, Vector2> measure, List<string> lines)
    {
        lines.Clear();
        // The usual case, one line that fits, takes no copies.
        if (text.IndexOf('\n') < 0 && !text.EndsWith('\r') && (maxWidth <= 0 || text.Length == 0 || measure(text, size).X <= maxWidth))
        {
            lines.Add(text);
            return;
        }
        foreach (var raw in text.Split('\n'))
        {
            var para = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (maxWidth <= 0 || para.Length == 0 || measure(para, size).X <= maxWidth)
            {
                lines.Add(para);
                continue;
            }
            var current = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate, size).X <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A word that does not fit on a line of its own is cut between letters.
                while (current.Length > 1 && measure(current, size).X > maxWidth)
                {
                    var cut = current.Length - 1;
                    while (cut > 1 && measure(current[..cut], size).X > maxWidth) cut--;
                    if (cut < current.Length && char.IsLowSurrogate(current[cut]) && cut > 1) cut--;
                    lines.Add(current[..cut]);
                    current = current[cut..];
                }
            }
            lines.Add(current);
        }
    }

    /// <summary>Top-left corners of each line of <paramref name="lines"/> aligned in <paramref name="rect"/>.</summary>
    public static void Place(List<string> lines, Rect rect, float size, TextAnchor anchor, Func<string, float, Vector2> measure, List<Vector2> positions)
    {
        positions.Clear();
        var lineHeight = size * LineSpacing;
        var total = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + size;
        var row = (int)anchor / 3;
        var col = (int)anchor % 3;
        var y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.YMax - total };
        foreach (var line in lines)
        {
            var w = col == 0 ? 0 : measure(line, size).X;
            var x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            positions.Add(new Vector2(x, y));
            y += lineHeight;
        }
    }
}
