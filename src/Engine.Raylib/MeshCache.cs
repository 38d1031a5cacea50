using System.Numerics;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Uploads the engine's meshes into vertex buffers on first use and again whenever their version changes
/// (dynamic meshes such as skid marks change often and are marked so the driver keeps them writable).
/// Raylib indexes with 16 bits, so meshes of more than 65,535 vertices are cut into several buffers.
/// </summary>
public sealed class MeshCache : IDisposable
{
    internal sealed class Entry
    {
        public RMesh[] Chunks = Array.Empty<RMesh>();
        public int Version = -1;
        public bool Valid;
        public long LastUsed;
    }

    private const int MaxChunkVertices = 65535;
    private readonly List<Mesh> _tracked = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public Log? Log { get; set; }

    /// <summary>Uploads done since start-up (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>The uploaded buffers of <paramref name="mesh"/>; none when it cannot be drawn.</summary>
    internal Entry? Get(Mesh mesh, long frame)
    {
        if (mesh.RendererData is not Entry e)
        {
            e = new Entry();
            mesh.RendererData = e;
            _tracked.Add(mesh);
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version) Upload(mesh, e);
        return e.Valid ? e : null;
    }

    /// <summary>Frees the buffers of meshes not drawn since <paramref name="before"/> (objects gone with their scene).</summary>
    public void Sweep(long before)
    {
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            var m = _tracked[i];
            if (m.RendererData is Entry e && e.LastUsed >= before) continue;
            if (m.RendererData is Entry old) Release(old);
            m.RendererData = null;
            _tracked.RemoveAt(i);
        }
    }

    /// <summary>Meshes with buffers on the graphics side.</summary>
    public int Count => _tracked.Count;

    private void Upload(Mesh mesh, Entry e)
    {
        Release(e);
        if (mesh.VertexCount > 0 && mesh.Normals.Length == 0) mesh.RecalculateNormals();
        e.Version = mesh.Version;
        if (mesh.Validate() is string error)
        {
            if (_reported.Add(mesh.Name)) Log?.Error($"Mesh cannot be drawn: {error}");
            return;
        }
        if (mesh.TriangleCount == 0) return;
        Uploads++;
        e.Chunks = mesh.VertexCount <= MaxChunkVertices
            ? new[] { Build(mesh, null) }
            : Split(mesh);
        e.Valid = true;
    }

    private static RMesh[] Split(Mesh mesh)
    {
        var chunks = new List<RMesh>();
        var remap = new int[mesh.VertexCount];
        var stamp = new int[mesh.VertexCount];
        int chunkId = 0;
        var indices = mesh.Indices;
        var used = new List<int>();
        var local = new List<int>();
        int t = 0;
        while (t < indices.Length)
        {
            chunkId++;
            used.Clear();
            local.Clear();
            for (; t < indices.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (stamp[indices[t + k]] != chunkId) fresh++;
                if (used.Count + fresh > MaxChunkVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[t + k];
                    if (stamp[v] != chunkId)
                    {
                        stamp[v] = chunkId;
                        remap[v] = used.Count;
                        used.Add(v);
                    }
                    local.Add(remap[v]);
                }
            }
            chunks.Add(Build(mesh, (used.ToArray(), local.ToArray())));
        }
        return chunks.ToArray();
    }

    /// <summary>One vertex buffer of the whole mesh, or of the vertices <paramref name="part"/> picks.</summary>
    private static unsafe RMesh Build(Mesh mesh, (int[] Vertices, int[] Indices)? part)
    {
        int n = part?.Vertices.Length ?? mesh.VertexCount;
        var src = mesh.Indices;
        var idx = part?.Indices ?? src;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var uvs = new float[n * 2];
        byte[]? colors = mesh.Colors != null ? new byte[n * 4] : null;
        // Raylib draws indexed only while the mesh keeps its index array, and frees it with the mesh: it lives in
        // Raylib's own memory. The other arrays are needed only for the upload.
        var indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
        var mv = mesh.Vertices;
        var mn = mesh.Normals;
        var mu = mesh.Uvs;
        var mc = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = part?.Vertices[i] ?? i;
            var p = mv[s];
            positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
            var nn = mn[s];
            normals[i * 3] = nn.X; normals[i * 3 + 1] = nn.Y; normals[i * 3 + 2] = nn.Z;
            if (mu.Length > 0)
            {
                uvs[i * 2] = mu[s].X; uvs[i * 2 + 1] = mu[s].Y;
            }
            if (colors != null)
            {
                var (r, g, b, a) = mc![s].ToBytes();
                colors[i * 4] = r; colors[i * 4 + 1] = g; colors[i * 4 + 2] = b; colors[i * 4 + 3] = a;
            }
        }
        for (int i = 0; i < idx.Length; i++) indices[i] = (ushort)idx[i];

        var rm = new RMesh { VertexCount = n, TriangleCount = idx.Length / 3 };
        fixed (float* pp = positions)
        fixed (float* pn = normals)
        fixed (float* pu = uvs)
        fixed (byte* pc = colors)
        {
            rm.Vertices = pp;
            rm.Normals = pn;
            rm.TexCoords = pu;
            rm.Colors = colors != null ? pc : null;
            rm.Indices = indices;
            Raylib.UploadMesh(ref rm, mesh.Dynamic);
            rm.Vertices = null;
            rm.Normals = null;
            rm.TexCoords = null;
            rm.Colors = null;
        }
        return rm;
    }

    private static void Release(Entry e)
    {
        foreach (var c in e.Chunks) if (c.VaoId != 0) Raylib.UnloadMesh(c);
        e.Chunks = Array.Empty<RMesh>();
        e.Valid = false;
    }

    public void Dispose()
    {
        foreach (var m in _tracked)
        {
            if (m.RendererData is Entry e) Release(e);
            m.RendererData = null;
        }
        _tracked.Clear();
    }
}
