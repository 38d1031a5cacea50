using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// The scene's contact shadows (<see cref="ContactShadow"/>) drawn together: one dynamic mesh with a quad per
/// vehicle, so that all of them cost one draw call. A hidden patch is folded to a point and draws nothing.
/// </summary>
public sealed class ContactShadows : Component
{
    private const int PictureSize = 64;

    private Mesh? _mesh;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _indices = Array.Empty<int>();
    private readonly List<ContactShadow?> _slots = new();

    /// <summary>The mesh all patches are drawn with.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>The contact shadows of <paramref name="scene"/>, made there when it has none.</summary>
    public static ContactShadows Ensure(Scene scene)
    {
        foreach (var o in scene.Roots)
            if (o.GetComponent<ContactShadows>() is { } found) return found;
        return scene.CreateObject("Contact Shadows").AddComponent<ContactShadows>();
    }

    protected override void OnCreate()
    {
        _mesh = new Mesh("Contact Shadows") { Dynamic = true };
        var material = new Material("Contact Shadow", Color.White) { Transparent = true, MainTexture = Picture() };
        Object.AddMesh(_mesh, material, castShadows: false).ReceiveShadows = false;
    }

    /// <summary>Gives <paramref name="shadow"/> a quad of the mesh; returns its slot.</summary>
    internal int Add(ContactShadow shadow)
    {
        int slot = _slots.IndexOf(null);
        if (slot < 0)
        {
            slot = _slots.Count;
            _slots.Add(shadow);
            Grow(_slots.Count);
        }
        else _slots[slot] = shadow;
        Hide(slot);
        return slot;
    }

    /// <summary>Frees the quad of a shadow that is gone.</summary>
    internal void Remove(int slot)
    {
        if (slot < 0 || slot >= _slots.Count) return;
        _slots[slot] = null;
        Hide(slot);
    }

    /// <summary>Lays quad <paramref name="slot"/> on the ground: centre, half its length along <paramref name="halfForward"/>, half its width along <paramref name="halfRight"/>, at opacity <paramref name="alpha"/>.</summary>
    internal void Place(int slot, Vector3 center, Vector3 halfForward, Vector3 halfRight, Vector3 normal, float alpha)
    {
        if (_mesh == null || slot < 0 || slot >= _slots.Count) return;
        int v = slot * 4;
        _vertices[v] = center - halfRight - halfForward;
        _vertices[v + 1] = center + halfRight - halfForward;
        _vertices[v + 2] = center + halfRight + halfForward;
        _vertices[v + 3] = center - halfRight + halfForward;
        var color = new Color(0, 0, 0, alpha);
        for (int k = 0; k < 4; k++)
        {
            _normals[v + k] = normal;
            _colors[v + k] = color;
        }
        _mesh.MarkChanged();
    }

    /// <summary>Folds quad <paramref name="slot"/> to a point: nothing of it is drawn.</summary>
    internal void Hide(int slot)
    {
        if (_mesh == null || slot < 0 || slot >= _slots.Count) return;
        int v = slot * 4;
        for (int k = 0; k < 4; k++)
        {
            _vertices[v + k] = _vertices[v];
            _colors[v + k] = new Color(0, 0, 0, 0);
        }
        _mesh.MarkChanged();
    }

    private void Grow(int quads)
    {
        if (_mesh == null || quads * 4 <= _vertices.Length) return;
        int n = Math.Max(8, quads);
        Array.Resize(ref _vertices, n * 4);
        Array.Resize(ref _normals, n * 4);
        Array.Resize(ref _colors, n * 4);
        _uvs = new Vector2[n * 4];
        _indices = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4;
            _uvs[v] = new Vector2(0, 0);
            _uvs[v + 1] = new Vector2(1, 0);
            _uvs[v + 2] = new Vector2(1, 1);
            _uvs[v + 3] = new Vector2(0, 1);
            int i = q * 6;
            _indices[i] = v; _indices[i + 1] = v + 2; _indices[i + 2] = v + 1;
            _indices[i + 3] = v; _indices[i + 4] = v + 3; _indices[i + 5] = v + 2;
            if (q >= _slots.Count)
                for (int k = 0; k < 4; k++) _normals[v + k] = Vector3.UnitY;
        }
        _mesh.SetData(_vertices, _normals, _uvs, _indices, _colors);
    }

    /// <summary>A rounded rectangle that is darkest in the middle and fades to nothing at its edge.</summary>
    private static Texture Picture()
    {
        var px = new byte[PictureSize * PictureSize * 4];
        float c = (PictureSize - 1) / 2f;
        for (int y = 0; y < PictureSize; y++)
            for (int x = 0; x < PictureSize; x++)
            {
                float u = MathF.Abs(x - c) / (c + 0.5f), v = MathF.Abs(y - c) / (c + 0.5f);
                // A squarish outline (like a car's footprint), dark over the middle half and fading out beyond.
                float d = MathF.Pow(MathF.Pow(u, 4) + MathF.Pow(v, 4), 0.25f);
                float k = MathUtil.Clamp01((1 - d) / 0.5f);
                int i = (y * PictureSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(255 * k * k * (3 - 2 * k));
            }
        return new Texture("Contact Shadow", PictureSize, PictureSize, px) { Repeat = false };
    }
}
