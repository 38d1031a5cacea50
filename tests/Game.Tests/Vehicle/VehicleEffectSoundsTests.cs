using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Vehicle;
using RacingKit;

namespace Game.Tests.Vehicle;

/// <summary>The tyre squeal and the wind: when they play, how they follow the car, and how they fade.</summary>
public sealed class VehicleEffectSoundsTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly VehicleRig Rig = new();
        public readonly TestVehicle Car;
        public readonly VehicleEffectSounds Sounds;

        public Fixture(Vector3 at, int cameraIndex = -1)
        {
            var manager = Rig.Host.ActiveScene.CreateObject("Sounds").AddComponent<SoundManager>();
            manager.Clips[VehicleSounds.SkidClip] = VehicleClips.Skid;
            manager.Clips[VehicleSounds.WindClip] = VehicleClips.Wind;
            manager.Clips[VehicleSounds.ScrapeClip] = VehicleClips.Scrape;
            RaceEngineSound.mainCamera = Rig.Camera;
            Car = Rig.Vehicle(at: at);
            Car.CameraIndex = cameraIndex;
            Sounds = Car.Object.AddComponent<VehicleEffectSounds>();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    // sideways, forwards (m/s), the car's own view (-1: none), distance to the camera, grounded → squeal, wind
    [InlineData(0f, 20f, 0, 5f, true, false, true)]      // straight at speed: wind only, for the player
    [InlineData(0f, 20f, 1, 5f, true, false, true)]      // a second local player's car has wind too
    [InlineData(0f, 20f, -1, 5f, true, false, false)]    // a car without a view of its own makes no wind
    [InlineData(8f, 20f, -1, 5f, true, true, false)]     // a slide squeals
    [InlineData(2f, 20f, -1, 5f, true, false, false)]    // a slight drift does not
    [InlineData(8f, 20f, -1, 5f, false, false, false)]   // sliding in the air is silent
    [InlineData(8f, 20f, 0, 80f, true, false, false)]    // too far from the camera: nothing
    public void EachSound_PlaysWhenItsCauseIsThere(float sideways, float forwards, int view, float distance,
        bool grounded, bool squeal, bool wind)
    {
        using var f = new Fixture(new Vector3(0, 0, distance), view);
        f.Car.Grounded = grounded;
        f.Car.Move(new Vector3(sideways, 0, forwards));
        f.Rig.Frames(20);
        Assert.Equal(squeal, f.Sounds.Squeal.Source != null);
        Assert.Equal(wind, f.Sounds.Wind.Source != null);
        Assert.Null(f.Sounds.Scrape.Source);
        if (squeal) Assert.Same(VehicleClips.Skid, f.Sounds.Squeal.Source!.Clip);
    }

    [Fact]
    public void TheSqueal_FollowsTheSlide_FadesInAndOut_AndComesBackOnTheSameSource()
    {
        using var f = new Fixture(new Vector3(0, 0, 5));
        f.Car.Move(new Vector3(6, 0, 10));
        f.Rig.Frames(1);
        var first = f.Sounds.Squeal.Source!.Volume;
        f.Rig.Frames(20);
        var mild = f.Sounds.Squeal.Source!;
        Assert.True(first < mild.Volume, "the squeal rises instead of starting at its level");
        var (mildVolume, mildPitch) = (mild.Volume, mild.Pitch);

        f.Car.Move(new Vector3(14, 0, 10));
        f.Rig.Frames(20);
        Assert.True(mild.Volume > mildVolume && mild.Pitch > mildPitch, "a harder slide squeals louder and higher");

        f.Car.Move(new Vector3(0, 0, 10));
        f.Rig.Frames(1);
        Assert.Same(mild, f.Sounds.Squeal.Source);
        Assert.True(mild.Volume > 0, "the squeal dies away instead of stopping dead");
        f.Rig.Frames(20);
        Assert.Null(f.Sounds.Squeal.Source);
        // Faded out, its source is silent and switched off, kept for the next slide.
        Assert.False(mild.IsPlaying);
        Assert.False(mild.Object.ActiveSelf);

        f.Car.Move(new Vector3(8, 0, 10));
        f.Rig.Frames(1);
        Assert.Same(mild, f.Sounds.Squeal.Source);
        Assert.True(mild.IsPlaying && mild.Object.ActiveSelf);
        Assert.True(mild.Volume > 0 && mild.Volume < 0.2f, "the squeal rises again from silence");

        Component.Destroy(f.Sounds);
        f.Rig.Frames(1);
        Assert.True(mild.Object.IsDestroyed);
    }

    [Fact]
    public void TheWind_GrowsWithSpeed()
    {
        using var f = new Fixture(new Vector3(0, 0, 5), cameraIndex: 0);
        f.Car.Move(new Vector3(0, 0, 12));
        f.Rig.Frames(30);
        var slow = (f.Sounds.Wind.Source!.Volume, f.Sounds.Wind.Source.Pitch);
        f.Car.Move(new Vector3(0, 0, 28));
        f.Rig.Frames(30);
        Assert.True(f.Sounds.Wind.Source!.Volume > slow.Volume * 2 && f.Sounds.Wind.Source.Pitch > slow.Pitch);
    }
}
