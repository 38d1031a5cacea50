/*
 * Builds cars from their templates and checks what a race relies on. The theories take a resource
 * name from Templates(), load that template in a fresh ContentHost, instantiate it, and look at
 * components, child order, layers and body mesh. Another test needs no host: it compares the
 * entries of VehicleDesign.All with each other and with RaceManager's naming and retuning. The
 * last one checks that flag materials and the skid trail load by name. Hosts live only as long as
 * the test or helper that created them.
 */
using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Game.Racing;
using Game.Vehicle;
using RacingKit;

namespace Game.Tests.Content;

public sealed class VehicleTemplateTests
{
    /// <summary>
    /// Only the name travels to a theory, which finds the design again through VehicleDesign.Find,
    /// so a design added to VehicleDesign.All is covered without a change here.
    /// </summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        foreach (var s in VehicleDesign.All) data.Add(s.ResourceName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Template_InstantiatesWithEverythingTheRaceNeeds(string name)
    {
        using var host = ContentHost.Create();
        var design = VehicleDesign.Find(name)!;
        var template = host.Resources.Load<ObjectTemplate>(name);
        Assert.NotNull(template);
        var car = host.Instantiate(template!, new Vector3(0, 5, 0), Quaternion.Identity);
        host.RunFrame();

        Assert.Equal(name, car.Name);
        Assert.Equal(host.Layers.NameToLayer("Actors"), car.Layer);
        Assert.NotNull(car.GetComponent<RigidBody>());
        Assert.NotNull(car.GetComponent<BoxCollider>());
        Assert.NotNull(car.GetComponent<AiDriver>());
        var info = car.GetComponent<VehicleLobbyInfo>()!;
        Assert.Equal(design.LobbyName, info.LobbyName);
        Assert.NotNull(info.LobbyPicture);
        var controller = car.GetComponent<VehicleController>()!;
        // Hover decides which controller is required. IsType accepts the exact type only, so a
        // subclass of either controller would fail.
        if (design.Hover)
        {
            Assert.IsType<AirCarController>(controller);
            Assert.NotNull(car.GetComponent<AirCarBehaviour>()!.Mesh);
        }
        else
        {
            var wheels = Assert.IsType<CarController>(controller).Wheels;
            Assert.Equal(4, wheels.Count);
            Assert.Equal(2, wheels.Count(w => w.Steered));
            Assert.All(wheels, w => Assert.NotNull(w.Visual));
            var behaviour = car.GetComponent<CarBehaviour>()!;
            Assert.NotNull(behaviour.SmokeLeft);
            Assert.NotNull(behaviour.CarBody);
        }
        // Children 0 and 1 hold the engine sounds, child 2 the label: flag quad, then the name text.
        Assert.Equal("SoundEngine", car.Transform.GetChild(0).Object.Name);
        Assert.Equal("SoundEngineBot", car.Transform.GetChild(1).Object.Name);
        var flag = car.Transform.GetChild(2).GetChild(0);
        Assert.NotNull(flag.Object.GetComponent<MeshRenderer>());
        Assert.NotNull(flag.GetChild(0).Object.GetComponent<Text3D>());
        // Every part of the car is on the cars' layer, so that "no collisions" between cars covers it all.
        foreach (var c in car.GetComponentsInChildren<Collider>(includeInactive: true)) Assert.Equal(car.Layer, c.Object.Layer);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void LowEffectsQuality_MakesAPlainerBody_OfTheSameSize(string name)
    {
        // The body of the car (the one mesh named after it), built at an effects quality.
        static Mesh BodyAt(string name, int quality)
        {
            // The quality is set before the template is loaded and the car built, and each quality
            // gets a host of its own.
            using var host = ContentHost.Create();
            host.Settings.SetInt("gfx.effects", quality);
            var car = host.Instantiate(host.Resources.Load<ObjectTemplate>(name)!, Vector3.Zero, Quaternion.Identity);
            // Single throws when no mesh, or more than one, bears the template's name. The mesh is
            // returned after its host is disposed; the caller reads only its indices and bounds.
            return car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Mesh!).Single(m => m.Name == name);
        }
        var high = BodyAt(name, 2);
        var low = BodyAt(name, 0);
        // Three indices make a triangle, so the ratio holds for triangles too: with 30,000 indices
        // (10,000 triangles) at High, Low must stay below 18,000 (6,000).
        Assert.True(low.Indices.Length < high.Indices.Length * 0.6, $"{low.Indices.Length / 3} triangles at Low against {high.Indices.Length / 3} at High");
        // The same silhouette: the coarser body fills the same box, short only of the mirrors and exhausts it leaves out.
        Assert.True(Vector3.Distance(low.Bounds.Min, high.Bounds.Min) < 0.15f && Vector3.Distance(low.Bounds.Max, high.Bounds.Max) < 0.15f,
            $"Low {low.Bounds} against High {high.Bounds}");
    }

    [Fact]
    public void Garage_HasDistinctCars_WithHandlingTheRaceRetunesSensibly()
    {
        // NCar00 is not a lobby car. The rest keep their order in All, which the index check below
        // depends on.
        var lobby = VehicleDesign.All.Where(s => s.ResourceName != "NCar00").ToList();
        Assert.True(lobby.Count(s => !s.Hover) >= 6);
        Assert.True(lobby.Count(s => s.Hover) >= 2);
        Assert.Equal(lobby.Count, lobby.Select(s => s.LobbyName).Distinct().Count());
        Assert.Equal(lobby.Count, lobby.Select(s => s.Paint).Distinct().Count());
        // Each car carries its own race number on its doors, from 1.
        Assert.Equal(Enumerable.Range(1, lobby.Count), lobby.Select(CarMeshes.RaceNumberOf).Order());
        // Lobby index i loads NCar(i + 1): the names run without gaps.
        for (int i = 0; i < lobby.Count; i++) Assert.Equal(RaceManager.VehicleTemplateName(i), lobby[i].ResourceName);
        foreach (var s in VehicleDesign.All)
        {
            // NCar00 is included again here. Force is judged per unit of mass: a car of mass 1000
            // must come out between 3500 and 8000.
            var (force, velocity, grip) = RaceManager.RetuneHandling(s.EngineForce, s.FullThrottleVelocity, s.Grip);
            Assert.InRange(force / s.Mass, 3.5f, 8f);
            Assert.InRange(velocity, 34f, 48f);
            Assert.InRange(grip, 8f, 14f);
        }
    }

    [Fact]
    public void FlagMaterialsAndTheSkidTrail_AreResources()
    {
        using var host = ContentHost.Create();
        for (int i = 1; i <= 8; i++) Assert.NotNull(host.Resources.Load<Material>("Flag" + i));
        Assert.NotSame(host.Resources.Load<Material>("Flag1"), host.Resources.Load<Material>("Flag2"));
        Assert.NotNull(host.Resources.Load<ObjectTemplate>("Particles/Skidmarks"));
        // An unknown name must give null, not an exception.
        Assert.Null(host.Resources.Load<ObjectTemplate>("NCar42"));
    }
}
