using System.Numerics;
using RMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Uploads the engine's meshes into vertex buffers on first use and again whenever their version changes.
/// Dynamic meshes (skid marks) get buffers with room to grow, rewritten in place while they fit.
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
        // Dynamic meshes keep room to grow, and their staging arrays, so most changes rewrite the buffers in place.
        public int VertexCapacity, IndexCapacity;
        public bool HasColors;
        public Staging? Staging;
    }

    internal sealed class Staging
    {
        public float[] Positions = Array.Empty<float>(), Normals = Array.Empty<float>(), Uvs = Array.Empty<float>();
        public byte[]? Colors;
    }

    // Where Raylib keeps each vertex stream of a mesh (positions, texture coordinates, normals, colours, indices).
    private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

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
        return e.Valid && mesh.IndexCount > 0 ? e : null;
    }

    /// <summary>Counts <paramref name="mesh"/> as used at <paramref name="frame"/> without drawing it (a mesh out of view that is still in the scene).</summary>
    internal void KeepAlive(Mesh mesh, long frame)
    {
        if (mesh.RendererData is Entry e) e.LastUsed = frame;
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
        if (mesh.VertexCount > 0 && mesh.Normals.Length == 0) mesh.RecalculateNormals();
        e.Version = mesh.Version;
        if (mesh.Validate() is string error)
        {
            Release(e);
            if (_reported.Add(mesh.Name)) Log?.Error($"Mesh cannot be drawn: {error}");
            return;
        }
        // A dynamic mesh that draws nothing for a while (every mark faded) keeps its buffers for the next ones.
        if (mesh.Dynamic && e.Valid && mesh.VertexCount <= e.VertexCapacity && mesh.IndexCount <= e.IndexCapacity &&
            (mesh.Colors != null) == e.HasColors)
        {
            Rewrite(mesh, e);
            return;
        }
        Release(e);
        if (mesh.TriangleCount == 0) return;
        Uploads++;
        if (mesh.Dynamic && mesh.VertexCount <= MaxChunkVertices)
        {
            e.VertexCapacity = Math.Min(MaxChunkVertices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, mesh.VertexCount)));
            // Room for all of its index array, of which it draws a growing part (skid marks): it never outgrows it.
            e.IndexCapacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(192, mesh.Indices.Length));
            e.IndexCapacity -= e.IndexCapacity % 3;
            e.HasColors = mesh.Colors != null;
            e.Staging ??= new Staging();
            e.Chunks = new[] { Build(mesh, null, e.VertexCapacity, e.IndexCapacity, e.Staging) };
        }
        else
        {
            e.Chunks = mesh.VertexCount <= MaxChunkVertices ? new[] { Build(mesh, null) } : Split(mesh);
        }
        e.Valid = true;
    }

    /// <summary>Writes a changed dynamic mesh into the buffers it already has.</summary>
    private static unsafe void Rewrite(Mesh mesh, Entry e)
    {
        ref var rm = ref e.Chunks[0];
        var st = e.Staging!;
        int n = mesh.VertexCount;
        Fill(mesh, null, n, st.Positions, st.Normals, st.Uvs, st.Colors);
        var idx = mesh.Indices;
        var count = mesh.IndexCount;
        for (int i = 0; i < count; i++) rm.Indices[i] = (ushort)idx[i];
        fixed (float* pp = st.Positions) Raylib.UpdateMeshBuffer(rm, PositionBuffer, pp, n * 12, 0);
        fixed (float* pu = st.Uvs) Raylib.UpdateMeshBuffer(rm, UvBuffer, pu, n * 8, 0);
        fixed (float* pn = st.Normals) Raylib.UpdateMeshBuffer(rm, NormalBuffer, pn, n * 12, 0);
        if (st.Colors != null) fixed (byte* pc = st.Colors) Raylib.UpdateMeshBuffer(rm, ColorBuffer, pc, n * 4, 0);
        Raylib.UpdateMeshBuffer(rm, IndexBuffer, rm.Indices, count * sizeof(ushort), 0);
        rm.TriangleCount = count / 3;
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
        var count = mesh.IndexCount;
        while (t < count)
        {
            chunkId++;
            used.Clear();
            local.Clear();
            for (; t < count; t += 3)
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

    /// <summary>
    /// One vertex buffer of the whole mesh, or of the vertices <paramref name="part"/> picks, with room for
    /// <paramref name="vertexCapacity"/> vertices and <paramref name="indexCapacity"/> indices (at least what it has).
    /// </summary>
    private static unsafe RMesh Build(Mesh mesh, (int[] Vertices, int[] Indices)? part, int vertexCapacity = 0, int indexCapacity = 0, Staging? staging = null)
    {
        int n = part?.Vertices.Length ?? mesh.VertexCount;
        var idx = part?.Indices ?? mesh.Indices;
        var count = part?.Indices.Length ?? mesh.IndexCount;
        int vc = Math.Max(n, vertexCapacity), ic = Math.Max(count, indexCapacity);
        var positions = new float[vc * 3];
        var normals = new float[vc * 3];
        var uvs = new float[vc * 2];
        byte[]? colors = mesh.Colors != null ? new byte[vc * 4] : null;
        if (staging != null)
        {
            staging.Positions = positions;
            staging.Normals = normals;
            staging.Uvs = uvs;
            staging.Colors = colors;
        }
        Fill(mesh, part?.Vertices, n, positions, normals, uvs, colors);
        // Raylib draws indexed only while the mesh keeps its index array, and frees it with the mesh: it lives in
        // Raylib's own memory. The other arrays are needed only for the upload.
        var indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
        for (int i = 0; i < count; i++) indices[i] = (ushort)idx[i];

        // Raylib sizes the buffers from the counts; the drawn triangles are set back to the real number after.
        var rm = new RMesh { VertexCount = vc, TriangleCount = ic / 3 };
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
        rm.TriangleCount = count / 3;
        return rm;
    }

    /// <summary>Copies <paramref name="n"/> vertices (all, or those <paramref name="pick"/> names) into flat arrays.</summary>
    private static void Fill(Mesh mesh, int[]? pick, int n, float[] positions, float[] normals, float[] uvs, byte[]? colors)
    {
        var mv = mesh.Vertices;
        var mn = mesh.Normals;
        var mu = mesh.Uvs;
        var mc = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = pick?[i] ?? i;
            var p = mv[s];
            positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
            var nn = mn[s];
            normals[i * 3] = nn.X; normals[i * 3 + 1] = nn.Y; normals[i * 3 + 2] = nn.Z;
            if (mu.Length > 0)
            {
                uvs[i * 2] = mu[s].X; uvs[i * 2 + 1] = mu[s].Y;
            }
            else
            {
                uvs[i * 2] = 0; uvs[i * 2 + 1] = 0;
            }
            if (colors != null && mc != null)
            {
                var (r, g, b, a) = mc[s].ToBytes();
                colors[i * 4] = r; colors[i * 4 + 1] = g; colors[i * 4 + 2] = b; colors[i * 4 + 3] = a;
            }
        }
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
