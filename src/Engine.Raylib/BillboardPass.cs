/*
 * Turns particles, sprites and 3D texts into one list of textured quads for a single camera, then
 * draws that list through rlgl. Collect must run before Draw for each camera: it empties the
 * shared array, fills it through Add and sorts it, and Draw only reads what it left. Sizes, fog
 * and texture ids are settled while gathering, so drawing needs nothing but the array and its
 * count. DrawSet walks the sorted list once per blend mode.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The camera-facing quads of particles, sprites and 3D texts: gathered per camera (fogged as the lit
/// shader fogs surfaces), sorted far to near and drawn after the transparent meshes, blended ones first,
/// then additive ones.
/// </summary>
internal sealed class BillboardPass
{
    private const int RlQuads = 0x0007;

    /// <summary>
    /// Right and Up are half-extents already scaled and turned, so the corners are Center ± Right ±
    /// Up. Color already includes fog.
    /// </summary>
    private struct Billboard
    {
        public Vector3 Center;
        public Vector3 Right;
        public Vector3 Up;
        public float Distance;
        public Raylib_cs.Color Color;
        public uint TextureId;
        public bool Additive;
    }

    // A comparison made once: sorting with a comparer object would wrap it in a new delegate every frame.
    private static readonly Comparison<Billboard> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly TextureCache _textures;
    private readonly TextPictures _texts;
    /// <summary>
    /// Used for emitters and sprites that have no texture of their own.
    /// </summary>
    private readonly Texture _softDot = TextureFactory.SoftDot(64, Color.White, "ParticleDot");
    private Billboard[] _billboards = new Billboard[256];
    /// <summary>
    /// Entries at or past this index are leftovers of an earlier, longer list and must not be read.
    /// </summary>
    private int _count;

    public BillboardPass(TextureCache textures, TextPictures texts)
    {
        _textures = textures;
        _texts = texts;
    }

    /// <summary>Gathers the camera-facing quads of particles, sprites and 3D texts, sorted far to near.</summary>
    public void Collect(Camera cam, RenderRegistry registry, SceneLighting lighting)
    {
        _count = 0;
        var camT = cam.Transform;
        var camPos = camT.Position;
        var camRight = camT.Right;
        var camUp = camT.Up;
        var camForward = camT.Forward;
        uint dotId = _textures.Get(_softDot).Id;

        foreach (var em in registry.ParticleEmitters)
        {
            // The layer is wrapped to 0..31 before it picks a mask bit: layer 3 tests bit 3, layer
            // 33 tests bit 1.
            if (em.ParticleCount == 0 || (cam.CullingMask & (1 << (em.Object.Layer & 31))) == 0) continue;
            uint tex = em.Texture != null ? _textures.Get(em.Texture).Id : dotId;
            bool local = em.Main.SimulationSpace == ParticleSpace.Local;
            var toWorld = local ? em.Transform.LocalToWorld : Matrix4x4.Identity;
            foreach (ref readonly var p in em.Particles)
            {
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                // Depth is measured along the view direction, not as straight-line distance. The
                // same number serves the near-plane test, the fog and the sort.
                float depth = Vector3.Dot(pos - camPos, camForward);
                if (depth < cam.NearClip) continue;
                float half = em.CurrentSize(p) * 0.5f;
                if (half <= 0) continue;
                // Turning both axes by the same angle keeps them perpendicular in the camera
                // plane. At a quarter turn right becomes camUp and up becomes -camRight, which is
                // counter-clockwise to the viewer.
                var (sin, cos) = MathF.SinCos(p.Rotation);
                var right = (camRight * cos + camUp * sin) * half;
                var up = (camUp * cos - camRight * sin) * half;
                Add(pos, right, up, depth, em.CurrentColor(p), tex, em.Additive, lighting);
            }
        }

        foreach (var sp in registry.Sprites)
        {
            if ((cam.CullingMask & (1 << (sp.Object.Layer & 31))) == 0) continue;
            var t = sp.Transform;
            var pos = t.Position;
            float depth = Vector3.Dot(pos - camPos, camForward);
            if (depth < cam.NearClip) continue;
            var size = sp.WorldSize * 0.5f;
            var right = (sp.Billboard ? camRight : t.Right) * size.X;
            var up = (sp.Billboard ? camUp : t.Up) * size.Y;
            uint tex = sp.Texture != null ? _textures.Get(sp.Texture).Id : dotId;
            Add(pos, right, up, depth, sp.Color, tex, sp.Additive, lighting);
        }

        foreach (var text in registry.Texts)
        {
            if ((cam.CullingMask & (1 << (text.Object.Layer & 31))) == 0) continue;
            if (!_texts.TryGet(text, out var pic) || pic.Texture.Id == 0) continue;
            var t = text.Transform;
            var pos = t.Position;
            float depth = Vector3.Dot(pos - camPos, camForward);
            if (depth < cam.NearClip) continue;
            var scale = t.LossyScale;
            float height = text.LineHeight * pic.Lines * MathF.Abs(scale.Y);
            // The vertical scale inside height is divided out again, so width follows the
            // horizontal scale alone. With LineHeight 0.5, 2 lines, scale (3, 2) and a 200x100
            // picture, height is 2 and width is 2 * 2 * 3 / 2 = 6. The lower bounds keep a zero
            // divisor out.
            float width = height * pic.Texture.Width / MathF.Max(1, pic.Texture.Height) * MathF.Abs(scale.X) / MathF.Max(1e-6f, MathF.Abs(scale.Y));
            var rightAxis = text.FaceCamera ? camRight : t.Right;
            var upAxis = text.FaceCamera ? camUp : t.Up;
            var pivot = text.AnchorPivot;
            // The pivot names the point of the text that sits at pos, with Y counted from the top.
            // (0.5, 0.5) centres it; (0, 0) moves the centre half a width right and half a height
            // down, leaving pos at the top left corner.
            var center = pos + rightAxis * ((0.5f - pivot.X) * width) + upAxis * ((pivot.Y - 0.5f) * height);
            Add(center, rightAxis * (width / 2), upAxis * (height / 2), depth, text.Color, pic.Texture.Id, false, lighting);
        }

        // Only the filled part is sorted, which keeps stale entries out.
        if (_count > 1) _billboards.AsSpan(0, _count).Sort(FarFirst);
    }

    /// <summary>Draws what <see cref="Collect"/> gathered, without writing depth.</summary>
    public void Draw()
    {
        if (_count == 0) return;
        // Geometry batched earlier is flushed first, or it would be drawn under the depth and
        // culling states set next.
        Rlgl.DrawRenderBatchActive();
        // Without depth writes a quad cannot hide another one drawn after it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawSet(additive: false);
        DrawSet(additive: true);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Add(Vector3 center, Vector3 right, Vector3 up, float depth, Color color, uint texture, bool additive, SceneLighting lighting)
    {
        if (color.A <= 0) return;
        if (lighting.FogEnabled)
        {
            float f = lighting.FogAmount(depth);
            // Blended quads move towards the fog colour and keep their alpha: red 0.8 with fog red
            // 0.4 and f 0.25 gives 0.7. Additive quads fade out instead, since adding the fog
            // colour would brighten what lies behind.
            color = additive ? color * (1 - f) : new Color(
                color.R + (lighting.FogColor.R - color.R) * f,
                color.G + (lighting.FogColor.G - color.G) * f,
                color.B + (lighting.FogColor.B - color.B) * f, color.A);
        }
        // The array doubles when full (256, then 512) and is kept between calls, so a steady scene
        // stops allocating.
        if (_count == _billboards.Length) Array.Resize(ref _billboards, _billboards.Length * 2);
        _billboards[_count++] = new Billboard
        {
            Center = center, Right = right, Up = up, Distance = depth,
            Color = color.ToRaylib(), TextureId = texture, Additive = additive,
        };
    }

    private void DrawSet(bool additive)
    {
        bool any = false;
        for (int i = 0; i < _count; i++) if (_billboards[i].Additive == additive) { any = true; break; }
        if (!any) return;
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        // This value means that no run has been opened yet.
        uint current = uint.MaxValue;
        for (int i = 0; i < _count; i++)
        {
            ref var b = ref _billboards[i];
            if (b.Additive != additive) continue;
            // Neighbours sharing a texture share one Begin/End run. Quads are not regrouped by
            // texture, as that would break the depth order: textures A, A, B, A make three runs.
            if (b.TextureId != current)
            {
                if (current != uint.MaxValue) Rlgl.End();
                current = b.TextureId;
                Rlgl.SetTexture(current);
                Rlgl.Begin(RlQuads);
            }
            // Makes room for four vertices before the first is sent, so a full batch is flushed
            // between quads and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            var c = b.Color;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var tl = b.Center - b.Right + b.Up;
            var bl = b.Center - b.Right - b.Up;
            var br = b.Center + b.Right - b.Up;
            var tr = b.Center + b.Right + b.Up;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        }
        if (current != uint.MaxValue)
        {
            Rlgl.End();
            // Unbinds the last texture so that later shapes do not sample it.
            Rlgl.SetTexture(0);
        }
        // Drawn now, while depth writes and culling are still off (the batch would otherwise wait).
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }
}
