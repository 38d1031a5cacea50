using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class ContactShadowTests
{
    private static Vector3 Centre(Mesh mesh, int quad) =>
        (mesh.Vertices[quad * 4] + mesh.Vertices[quad * 4 + 1] + mesh.Vertices[quad * 4 + 2] + mesh.Vertices[quad * 4 + 3]) / 4;

    [Theory]
    // Origin height above the ground, opacity: on its wheels it is as dark as it gets; halfway from the rest
    // height to the fade height it has a quarter of that (the fade is squared); above the fade height it is gone.
    [InlineData(0.6f, 0.55f)]
    [InlineData(2.05f, 0.1375f)]
    [InlineData(4.5f, 0f)]
    public void Patch_LiesOnTheGroundStraightBelow_TurnsWithTheVehicle_AndFadesWithHeight(float height, float opacity)
    {
        using var world = new KitWorld();
        world.Ground();
        var car = world.Scene.CreateObject("car");
        car.Transform.Position = new Vector3(3, height, -2);
        car.Transform.Rotation = MathUtil.Euler(0, 90, 0); // facing +X
        var shadow = car.AddComponent(new ContactShadow { Size = new Vector2(5, 3), Darkness = 0.55f, RestHeight = 0.6f, FadeHeight = 3.5f });
        world.Host.RunFrame();
        world.Host.RunFrame();

        Assert.Equal(opacity, shadow.Opacity, 3);
        var mesh = ContactShadows.Ensure(world.Scene).Mesh!;
        var v = mesh.Vertices;
        if (opacity == 0)
        {
            // Folded to a point: nothing of it is drawn.
            Assert.All(v.Take(4), p => Assert.Equal(v[0], p));
            return;
        }
        var centre = Centre(mesh, 0);
        Assert.Equal(3, centre.X, 3);
        Assert.Equal(shadow.Lift, centre.Y, 3);
        Assert.Equal(-2, centre.Z, 3);
        // Its length lies along the car's heading, and it widens as it fades.
        float grow = 1 + 0.35f * (1 - MathF.Sqrt(opacity / 0.55f));
        var along = v[3] - v[0];
        Assert.Equal(5 * grow, along.Length(), 2);
        Assert.True(MathF.Abs(along.X) > 0.99f * along.Length(), $"the patch runs along {along}, not the heading");
        Assert.Equal(3 * grow, (v[1] - v[0]).Length(), 2);
        Assert.All(mesh.Colors!.Take(4), c => Assert.Equal(opacity, c.A, 3));
    }

    [Fact]
    public void EveryVehiclesPatch_IsInOneMesh_AndAVehicleThatIsGoneLeavesNothingDrawn()
    {
        using var world = new KitWorld();
        world.Ground();
        var cars = Enumerable.Range(0, 3).Select(i =>
        {
            var car = world.Scene.CreateObject("car " + i);
            car.Transform.Position = new Vector3(i * 10, 0.6f, 0);
            car.AddComponent<ContactShadow>();
            return car;
        }).ToList();
        world.Host.RunFrame();
        world.Host.RunFrame();

        var drawn = world.Scene.Roots.Where(o => o.GetComponent<MeshRenderer>()?.Mesh?.Name == "Contact Shadows").ToList();
        var mesh = Assert.Single(drawn).GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(new[] { 0f, 10f, 20f }, Enumerable.Range(0, 3).Select(q => MathF.Round(Centre(mesh, q).X, 3)));

        SceneObject.Destroy(cars[1]);
        world.Host.RunFrame();
        var v = mesh.Vertices;
        Assert.All(v.Skip(4).Take(4), p => Assert.Equal(v[4], p));
        Assert.Equal(20f, Centre(mesh, 2).X, 3);

        // A new vehicle takes the freed quad.
        var late = world.Scene.CreateObject("late car");
        late.Transform.Position = new Vector3(-15, 0.6f, 0);
        late.AddComponent<ContactShadow>();
        world.Host.RunFrame();
        world.Host.RunFrame();
        Assert.Equal(-15f, Centre(mesh, 1).X, 3);
    }
}
