/*
 * Checks the marks that tyres leave on the ground and the sounds played through the effects group.
 * Skid marks form a linked chain: each AddSkidMark call returns an index, which the caller passes
 * to the next call to extend the strip. Rebuild turns the joined pairs into a mesh, so the tests
 * inspect both the stored sections and the triangles. The sound tests look for AudioSource objects
 * in the world to see what is playing.
 */
using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class SkidmarksTests
{
    private static Vector3 At(float z) => new(0, 0, z);

    [Fact]
    public void Sections_JoinTheIndexTheyName_AndAnIndexBelowOneStartsANewStrip()
    {
        using var w = new KitWorld();
        var marks = w.Scene.CreateObject("marks").AddComponent<Skidmarks>();
        var a = marks.AddSkidMark(At(0), Vector3.UnitY, 1, -1);
        var b = marks.AddSkidMark(At(1), Vector3.UnitY, 1, a);
        var c = marks.AddSkidMark(At(2), Vector3.UnitY, 0.5f, b);
        // Passing 0 starts a new strip just as -1 does. Real indices begin at 1, which leaves 0
        // free to mean "not joined".
        var d = marks.AddSkidMark(At(3), Vector3.UnitY, 1, 0);
        Assert.All(new[] { a, b, c, d }, i => Assert.True(i >= 1));
        Assert.Equal(4, new[] { a, b, c, d }.Distinct().Count());
        Assert.Equal(0, marks.SectionAt(a)!.Value.JoinedTo);
        Assert.Equal(a, marks.SectionAt(b)!.Value.JoinedTo);
        Assert.Equal(b, marks.SectionAt(c)!.Value.JoinedTo);
        Assert.Equal(0, marks.SectionAt(d)!.Value.JoinedTo);
        Assert.Equal(0.5f, marks.SectionAt(c)!.Value.Intensity);

        // Standing still adds nothing; a jump too far starts over; nonsense is refused.
        Assert.Equal(c, marks.AddSkidMark(At(2.1f), Vector3.UnitY, 1, c));
        var far = marks.AddSkidMark(At(20), Vector3.UnitY, 1, c);
        Assert.Equal(0, marks.SectionAt(far)!.Value.JoinedTo);
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(float.NaN, 0, 0), Vector3.UnitY, 1, far));
        Assert.Equal(-1, marks.AddSkidMark(At(3), new Vector3(0, float.PositiveInfinity, 0), 1, far));
        // The five are a, b, c, d and far; the standstill and the two refused calls added none.
        Assert.Equal(5, marks.Count);

        // Two joined pairs (a-b, b-c) make two quads lying on the ground, facing up.
        marks.Rebuild();
        var mesh = marks.Mesh!;
        Assert.Equal(2 * 2, mesh.TriangleCount);
        Assert.Null(mesh.Validate());
        // Only the first IndexCount entries are drawn, so anything beyond them in the array is
        // left out.
        var drawn = mesh.Indices.Take(mesh.IndexCount).Select(i => mesh.Vertices[i]).ToList();
        Assert.All(drawn, v => Assert.InRange(v.Y, 0.01f, 0.03f));
        Assert.All(drawn, v => Assert.InRange(MathF.Abs(v.X), 0.15f, 0.17f));
        Assert.All(drawn, v => Assert.InRange(v.Z, 0f, 2f));
        var i0 = mesh.Indices;
        // The cross product of two edges of the first triangle shows which way its winding faces;
        // a positive Y is up.
        var up = Vector3.Cross(mesh.Vertices[i0[1]] - mesh.Vertices[i0[0]], mesh.Vertices[i0[2]] - mesh.Vertices[i0[0]]);
        Assert.True(up.Y > 0);
    }

    [Fact]
    public void Capacity_IsBounded_AndAStripNeverJoinsAReusedSection()
    {
        using var w = new KitWorld();
        // Six marks go into four sections, so the last two overwrite the oldest and their indices
        // repeat.
        var marks = w.Scene.CreateObject("marks").AddComponent(new Skidmarks { MaxMarks = 4 });
        var last = -1;
        var indices = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            last = marks.AddSkidMark(At(i), Vector3.UnitY, 1, last);
            indices.Add(last);
        }
        Assert.Equal(4, marks.Count);
        Assert.All(indices, i => Assert.InRange(i, 1, 4));
        // The fifth and sixth marks reused the first two sections; the third joined the reused second one.
        Assert.Equal(0, marks.SectionAt(indices[2])!.Value.JoinedTo);
        Assert.Equal(indices[4], marks.SectionAt(indices[5])!.Value.JoinedTo);
        Assert.Equal(indices[3], marks.SectionAt(indices[4])!.Value.JoinedTo);
        marks.Rebuild();
        // The surviving joins are third to fourth, fourth to fifth and fifth to sixth: three quads
        // of two triangles each.
        Assert.Equal(3 * 2, marks.Mesh!.TriangleCount);
    }

    [Fact]
    public void Marks_Fade_WithAge()
    {
        using var w = new KitWorld();
        var marks = w.Scene.CreateObject("marks").AddComponent(new Skidmarks { FadeSeconds = 2 });
        var a = marks.AddSkidMark(At(0), Vector3.UnitY, 0.8f, -1);
        var b = marks.AddSkidMark(At(1), Vector3.UnitY, 0.8f, a);
        Assert.Equal(0.8f, marks.OpacityAt(b), 3);
        w.Run(1);
        // Half of the 2 s fade has passed, so about half of the 0.8 is left: 0.4.
        Assert.InRange(marks.OpacityAt(b), 0.35f, 0.45f);
        w.Run(1.5);
        Assert.Equal(0f, marks.OpacityAt(b));
        // The test never calls Rebuild here, so running the world must itself have emptied the
        // mesh.
        Assert.Equal(0, marks.Mesh!.TriangleCount);
    }

    [Fact]
    public void TrailTemplate_MarksWhileHeldAtTheGround_AndStopsWhenLoweredBelowIt()
    {
        using var w = new KitWorld();
        w.Ground();
        // Registering comes first, because the load by path on the next line has to find this same
        // template.
        var template = Skidmarks.RegisterTemplate(w.Host.Resources);
        Assert.Same(template, w.Host.Resources.Load<ObjectTemplate>(Skidmarks.TemplatePath));
        var trail = w.Host.Instantiate(template, new Vector3(0, 0.1f, 0), Quaternion.Identity);
        var t = trail.GetComponent<SkidmarkTrail>()!;
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(0, 0.1f, i * 0.5f);
            w.Host.RunFrame();
        }
        // The test creates no Skidmarks itself; the trail must have brought one into the world.
        var marks = w.Host.FindObjectOfType<Skidmarks>()!;
        Assert.Equal(10, marks.Count);
        Assert.True(t.LastIndex >= 1);
        // The trail drops to 2.9 m below the ground, which ends its strip: the index goes back to
        // -1 and no mark is added.
        trail.Transform.Position += new Vector3(0, -3, 0.5f);
        w.Host.RunFrame();
        Assert.Equal(-1, t.LastIndex);
        Assert.Equal(10, marks.Count);
    }
}

public class SoundManagerTests
{
    /// <summary>
    /// 4410 samples at 44100 a second last 0.1 s, short enough for a single play to end within the
    /// 0.5 s run below.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Generate(name, 4410, 1, 44100, (i, _) => MathF.Sin(i * 0.1f));

    [Fact]
    public void Sounds_PlayLoopedAndOnceThroughTheEffectsGroup_AndNothingWhileEffectsAreOff()
    {
        using var w = new KitWorld();
        var car = w.Scene.CreateObject("car");
        car.Transform.Position = new Vector3(5, 0, 5);
        var manager = w.Scene.CreateObject("sounds").AddComponent(new SoundManager { CrashClip = Clip("crash") });
        w.Host.RunFrame();
        Assert.Same(manager, SoundManager.Instance);
        Assert.Equal("crash", SoundManager.Instance!.CrashClip!.Name);

        var loop = manager.PlayLooped(Clip("engine"), car.Transform.Position, car);
        Assert.NotNull(loop);
        Assert.True(loop!.IsPlaying);
        Assert.True(loop.Loop);
        Assert.Same(w.Host.Audio.Effects, loop.OutputGroup);
        Assert.Same(car.Transform, loop.Transform.Parent);
        // No frame runs between the move and the check, so the sound must follow through its
        // parent transform alone.
        car.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(new Vector3(50, 0, 0), loop.Transform.Position);

        manager.PlayOnce(Clip("bang"), Vector3.Zero);
        w.Host.RunFrame();
        var once = w.Host.FindObjectsOfType<AudioSource>().Single(s => s.Clip!.Name == "bang");
        Assert.False(once.Loop);
        w.Run(0.5);
        Assert.DoesNotContain(w.Host.FindObjectsOfType<AudioSource>(), s => s.Clip!.Name == "bang");

        // The volume is supplied as a function, so the manager has to ask for it when a sound is
        // requested. At zero it returns no looped source and creates none for a single play.
        KitHooks.Of(w.Host).EffectsVolume = () => 0f;
        Assert.Null(manager.PlayLooped(Clip("engine"), Vector3.Zero));
        manager.PlayOnce(Clip("bang"), Vector3.Zero);
        w.Host.RunFrame();
        Assert.DoesNotContain(w.Host.FindObjectsOfType<AudioSource>(), s => s.Clip!.Name == "bang");
        Assert.Null(manager.PlayLooped(null, Vector3.Zero));
    }
}
