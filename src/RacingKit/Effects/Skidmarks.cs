using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// The scene's skid marks: strips of mark sections drawn as one dynamic mesh of dark ribbons lying on the ground.
/// Each <see cref="AddSkidMark"/> adds a section and joins it to the section it names, so a wheel that keeps
/// sliding lays one continuous strip. The number of sections is bounded (<see cref="MaxMarks"/>): the oldest are
/// reused first. Marks fade away over <see cref="FadeSeconds"/>.
/// </summary>
public sealed class Skidmarks : Component
{
    /// <summary>Path of the skid-mark trail template (<see cref="SkidmarkTrail"/>) in the resources.</summary>
    public const string TemplatePath = "Particles/Skidmarks";

    private struct Section
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Left, Right;
        public float Intensity;
        public float Time;
        public int Last; // slot of the section this one joins, or -1
        public int LastGeneration; // generation of that slot when joined: a reused slot no longer matches
        public int Generation;
        public bool HasEdges;
        public bool Used;
    }

    private Section[] _sections = Array.Empty<Section>();
    private int _next;
    private int _count;
    private bool _dirty;
    private float _lastRebuild = float.NegativeInfinity;
    private Mesh? _mesh;
    // Section i's quad (joining it to its predecessor) is vertices 4i .. 4i + 3, written when the section is added;
    // a rebuild only lists the quads still drawn and their fading colours.
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    // Two triangles a section at most; a rebuild lists the drawn ones first and the mesh draws only those.
    private int[] _indices = Array.Empty<int>();

    /// <summary>Most mark sections kept at once; later ones replace the oldest.</summary>
    public int MaxMarks = 2048;

    /// <summary>Width of a mark, metres.</summary>
    public float MarkWidth = 0.32f;

    /// <summary>Height of the marks above the ground, metres (keeps them from flickering into it).</summary>
    public float GroundOffset = 0.02f;

    /// <summary>A wheel must travel this far before its strip gets a new section, metres.</summary>
    public float MinDistance = 0.25f;

    /// <summary>Sections farther apart than this are never joined (a wheel that jumped, a reused section), metres.</summary>
    public float MaxJoinDistance = 4f;

    /// <summary>Seconds of game time a mark takes to fade out; 0 or less keeps marks until they are reused.</summary>
    public float FadeSeconds = 45f;

    /// <summary>Colour of the marks (its alpha is the strongest a mark gets).</summary>
    public Color MarkColor = new(0.08f, 0.08f, 0.08f, 0.85f);

    /// <summary>Sections in use now.</summary>
    public int Count => _count;

    /// <summary>The mesh the marks are drawn with.</summary>
    public Mesh? Mesh => _mesh;

    /// <summary>The skid marks of <paramref name="host"/>'s scenes, made in the active scene when there are none.</summary>
    public static Skidmarks Ensure(EngineHost host) =>
        host.FindObjectOfType<Skidmarks>() ?? host.ActiveScene.CreateObject("Skidmarks").AddComponent<Skidmarks>();

    /// <summary>Registers the trail template under <see cref="TemplatePath"/>: an object that lays marks where it moves.</summary>
    public static ObjectTemplate RegisterTemplate(ResourceStore resources) =>
        resources.RegisterTemplate(TemplatePath, scene =>
        {
            var o = scene.CreateObject("Skidmarks");
            o.AddComponent<SkidmarkTrail>();
            return o;
        });

    protected override void OnCreate() => Setup();

    private void Setup()
    {
        if (_mesh != null) return;
        if (MaxMarks < 2) MaxMarks = 2;
        _sections = new Section[MaxMarks];
        _vertices = new Vector3[MaxMarks * 4];
        _normals = new Vector3[MaxMarks * 4];
        _uvs = new Vector2[MaxMarks * 4];
        _colors = new Color[MaxMarks * 4];
        _indices = new int[MaxMarks * 6];
        for (int i = 0; i < MaxMarks; i++)
        {
            _uvs[4 * i] = new Vector2(0, 0);
            _uvs[4 * i + 1] = new Vector2(1, 0);
            _uvs[4 * i + 2] = new Vector2(0, 1);
            _uvs[4 * i + 3] = new Vector2(1, 1);
        }
        _mesh = new Mesh("Skidmarks") { Dynamic = true };
        var material = new Material("Skidmarks", MarkColor) { Transparent = true };
        Object.AddMesh(_mesh, material, castShadows: false).ReceiveShadows = true;
    }

    /// <summary>
    /// Adds a mark section at <paramref name="position"/> on ground facing <paramref name="normal"/>, with an
    /// intensity of 0..1, joined to the section at <paramref name="lastIndex"/>; returns the new section's index.
    /// An index below 1 (such as -1 or 0) starts a new strip. A wheel that has not moved
    /// <see cref="MinDistance"/> since its last section gets that section's index back and nothing is added.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        if (_sections.Length == 0) Setup();
        if (!IsFinite(position) || !IsFinite(normal)) return -1;
        intensity = MathUtil.Clamp01(float.IsNaN(intensity) ? 0 : intensity);
        normal = normal.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(normal);

        var lastSlot = lastIndex - 1;
        var joins = lastIndex >= 1 && lastSlot < _sections.Length && _sections[lastSlot].Used;
        if (joins && lastSlot == _next) joins = false; // the section asked for is the one about to be reused
        if (joins)
        {
            var gap = Vector3.Distance(_sections[lastSlot].Position, position);
            if (gap < MinDistance) return lastIndex;
            if (gap > MaxJoinDistance) joins = false;
        }

        var slot = _next;
        _next = (_next + 1) % _sections.Length;
        if (!_sections[slot].Used) _count++;

        ref var s = ref _sections[slot];
        s.Generation++;
        s.Position = position + normal * GroundOffset;
        s.Normal = normal;
        s.Intensity = intensity;
        s.Time = Time.GameTime;
        s.Last = joins ? lastSlot : -1;
        s.LastGeneration = joins ? _sections[lastSlot].Generation : 0;
        s.Used = true;
        s.HasEdges = false;
        if (joins)
        {
            ref var last = ref _sections[lastSlot];
            var along = s.Position - last.Position;
            var side = Vector3.Cross(along, normal);
            if (side.LengthSquared() > 1e-10f)
            {
                side = Vector3.Normalize(side) * (MarkWidth * 0.5f);
                s.Left = s.Position - side;
                s.Right = s.Position + side;
                s.HasEdges = true;
                if (!last.HasEdges)
                {
                    last.Left = last.Position - side;
                    last.Right = last.Position + side;
                    last.HasEdges = true;
                }
                WriteQuad(slot, last, s);
            }
        }
        _dirty = true;
        return slot + 1;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        Array.Clear(_sections);
        _count = 0;
        _next = 0;
        _dirty = true;
    }

    /// <summary>The section at <paramref name="index"/> (as returned by <see cref="AddSkidMark"/>): where it lies and the index it joins (0 for a strip's start).</summary>
    public (Vector3 Position, float Intensity, int JoinedTo)? SectionAt(int index)
    {
        if (index < 1 || index > _sections.Length || !_sections[index - 1].Used) return null;
        var s = _sections[index - 1];
        return (s.Position, s.Intensity, JoinsLive(s) ? s.Last + 1 : 0);
    }

    /// <summary>Opacity of the section at <paramref name="index"/> now: its intensity, faded by its age.</summary>
    public float OpacityAt(int index)
    {
        if (index < 1 || index > _sections.Length || !_sections[index - 1].Used) return 0;
        return Opacity(_sections[index - 1], Time.GameTime);
    }

    private float Opacity(in Section s, float now)
    {
        if (FadeSeconds <= 0) return s.Intensity;
        return s.Intensity * MathUtil.Clamp01(1f - (now - s.Time) / FadeSeconds);
    }

    protected override void OnLateUpdate()
    {
        var now = Time.GameTime;
        // Fading changes the colours slowly: a rebuild twice a second is enough.
        if (!_dirty && (FadeSeconds <= 0 || now - _lastRebuild < 0.5f)) return;
        Rebuild(now);
    }

    /// <summary>Writes the mesh from the sections now (the late update does this by itself).</summary>
    public void Rebuild() => Rebuild(Time.GameTime);

    private void Rebuild(float now)
    {
        _dirty = false;
        _lastRebuild = now;
        if (_mesh == null) return;
        int n = 0;
        for (int i = 0; i < _sections.Length; i++)
        {
            ref var s = ref _sections[i];
            if (!s.Used || !s.HasEdges || !JoinsLive(s)) continue;
            var a0 = Opacity(_sections[s.Last], now);
            var a1 = Opacity(s, now);
            if (a0 <= 0.003f && a1 <= 0.003f) continue;
            int b = 4 * i;
            _colors[b] = _colors[b + 1] = Tint(a0);
            _colors[b + 2] = _colors[b + 3] = Tint(a1);
            // Front faces towards the ground's normal.
            var up = Vector3.Cross(_vertices[b + 2] - _vertices[b], _vertices[b + 1] - _vertices[b]);
            if (Vector3.Dot(up, _normals[b + 2]) >= 0)
            {
                _indices[n++] = b; _indices[n++] = b + 2; _indices[n++] = b + 1;
                _indices[n++] = b + 1; _indices[n++] = b + 2; _indices[n++] = b + 3;
            }
            else
            {
                _indices[n++] = b; _indices[n++] = b + 1; _indices[n++] = b + 2;
                _indices[n++] = b + 1; _indices[n++] = b + 3; _indices[n++] = b + 2;
            }
        }
        _mesh.SetData(_vertices, _normals, _uvs, _indices, n, _colors);
    }

    private void WriteQuad(int slot, in Section last, in Section s)
    {
        var t = Transform;
        int b = 4 * slot;
        _vertices[b] = t.InverseTransformPoint(last.Left);
        _vertices[b + 1] = t.InverseTransformPoint(last.Right);
        _vertices[b + 2] = t.InverseTransformPoint(s.Left);
        _vertices[b + 3] = t.InverseTransformPoint(s.Right);
        var n0 = t.InverseTransformDirection(last.Normal);
        var n1 = t.InverseTransformDirection(s.Normal);
        _normals[b] = _normals[b + 1] = n0;
        _normals[b + 2] = _normals[b + 3] = n1;
    }

    /// <summary>True when the section's predecessor is still the section it joined (not reused since).</summary>
    private bool JoinsLive(in Section s) =>
        s.Last >= 0 && _sections[s.Last].Used && _sections[s.Last].Generation == s.LastGeneration;

    private Color Tint(float opacity) => new(1f, 1f, 1f, opacity);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
