namespace Engine;

/// <summary>Physics layer names (32 layers, index 0 is "Default") and the pair-wise ignore table.</summary>
public sealed class Layers
{
    private readonly string?[] _names = new string?[32];
    private readonly uint[] _ignore = new uint[32];

    public Layers()
    {
        _names[0] = "Default";
        _names[2] = "Ignore Raycast";
        _names[5] = "UI";
    }

    /// <summary>Index of a named layer, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or an empty string.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    /// <summary>Names a layer (games set up their layers at start-up).</summary>
    public void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    /// <summary>Returns the index of <paramref name="name"/>, defining it in the first free slot if needed.</summary>
    public int Ensure(string name)
    {
        var i = NameToLayer(name);
        if (i >= 0) return i;
        for (int k = 8; k < 32; k++)
            if (_names[k] == null) { _names[k] = name; return k; }
        throw new InvalidOperationException("No free physics layer.");
    }

    /// <summary>Bit mask of the named layers.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Makes contacts between two layers ignored (or not).</summary>
    public void IgnoreCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(a), a, "Physics layers are 0 to 31.");
        if (b is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(b), b, "Physics layers are 0 to 31.");
        if (ignore) { _ignore[a] |= 1u << b; _ignore[b] |= 1u << a; }
        else { _ignore[a] &= ~(1u << b); _ignore[b] &= ~(1u << a); }
        Changes++;
    }

    /// <summary>True when contacts between the two layers are ignored.</summary>
    public bool IsIgnored(int a, int b) => (_ignore[a] & (1u << b)) != 0;

    /// <summary>The layers a layer ignores, one bit each.</summary>
    internal uint IgnoreMask(int layer) => _ignore[layer];

    /// <summary>Counts the changes of the ignore table.</summary>
    internal int Changes { get; private set; }

    /// <summary>Makes contacts between two named layers ignored (or not); a name no layer has is an error.</summary>
    public void IgnoreCollision(string a, string b, bool ignore = true) => IgnoreCollision(Named(a), Named(b), ignore);

    /// <summary>True when contacts between the two named layers are ignored.</summary>
    public bool IsIgnored(string a, string b) => IsIgnored(Named(a), Named(b));

    private int Named(string name)
    {
        var i = NameToLayer(name);
        return i >= 0 ? i : throw new ArgumentException($"No physics layer is named \"{name}\".", nameof(name));
    }
}
