namespace Rooms.Server;

/// <summary>The template names a server accepts for network creation: exact names and "prefix*" patterns.</summary>
public sealed class TemplateSet
{
    private readonly HashSet<string> _exact = new(StringComparer.Ordinal);
    private readonly List<string> _prefixes = [];

    /// <summary>Builds the set from the host's list.</summary>
    public TemplateSet(IEnumerable<string> entries)
    {
        foreach (var raw in entries)
        {
            var entry = raw.Trim();
            if (entry.Length == 0) continue;
            if (entry.EndsWith('*')) _prefixes.Add(entry[..^1]);
            else _exact.Add(entry);
        }
    }

    /// <summary>True when the name may be created.</summary>
    public bool Contains(string name)
    {
        if (name.Length == 0) return false;
        if (_exact.Contains(name)) return true;
        foreach (var p in _prefixes)
            if (name.Length > p.Length && name.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }
}
