using Engine;

namespace Game.Content.Vehicles;

/// <summary>
/// One vehicle of the garage: its resource name ("NCar01"), the name and picture the lobby shows, its colours
/// and shape, and its handling as authored (the race director retunes it for every race).
/// </summary>
public sealed record VehicleDesign(
    string ResourceName,
    string LobbyName,
    BodyStyle Style,
    Color Paint,
    Color Accent,
    float EngineForce,
    float FullThrottleVelocity,
    float Grip,
    float Mass,
    bool Hover = false)
{
    /// <summary>The garage, in lobby order: NCar01 is the lobby's first choice; NCar00 is the test-mode car.</summary>
    public static readonly IReadOnlyList<VehicleDesign> All = new VehicleDesign[]
    {
        new("NCar00", "Rookie", BodyStyle.Hatch, new(0.85f, 0.85f, 0.82f), new(0.15f, 0.4f, 0.85f), 1300, 40, 13, 250),
        new("NCar01", "Sprinter", BodyStyle.Hatch, new(0.86f, 0.12f, 0.12f), new(0.95f, 0.95f, 0.95f), 1250, 40, 14, 240),
        new("NCar02", "Thunder", BodyStyle.Muscle, new(0.12f, 0.3f, 0.85f), new(0.95f, 0.95f, 0.95f), 1500, 44, 11, 280),
        new("NCar03", "Viper", BodyStyle.Coupe, new(0.15f, 0.65f, 0.2f), new(0.1f, 0.1f, 0.1f), 1400, 46, 13, 250),
        new("NCar04", "Boulder", BodyStyle.Truck, new(0.95f, 0.5f, 0.08f), new(0.2f, 0.2f, 0.2f), 1650, 38, 10, 320),
        new("NCar05", "Comet", BodyStyle.Formula, new(0.98f, 0.82f, 0.1f), new(0.1f, 0.1f, 0.12f), 1350, 48, 16, 220),
        new("NCar06", "Nomad", BodyStyle.Van, new(0.92f, 0.92f, 0.95f), new(0.85f, 0.2f, 0.5f), 1200, 37, 12, 290),
        new("NCar07", "Hornet", BodyStyle.Coupe, new(0.55f, 0.2f, 0.75f), new(1f, 0.6f, 0.1f), 1300, 45, 12, 200, Hover: true),
        new("NCar08", "Zephyr", BodyStyle.Coupe, new(0.1f, 0.75f, 0.85f), new(0.95f, 0.95f, 0.95f), 1450, 47, 10, 200, Hover: true),
        new("NCar09", "Blaze", BodyStyle.Muscle, new(0.1f, 0.1f, 0.12f), new(1f, 0.45f, 0.05f), 1550, 45, 12, 270),
    };

    /// <summary>The cars a player can choose, in lobby order (lobby choice 0 is NCar01): every design but the test car.</summary>
    public static IReadOnlyList<VehicleDesign> Garage { get; } = All.Where(d => d.ResourceName != "NCar00").ToArray();

    /// <summary>The design a car in a race was built from (by the lobby name its template gave it), or none.</summary>
    public static VehicleDesign? OfCar(SceneObject car)
    {
        var info = car.GetComponent<RacingKit.VehicleLobbyInfo>();
        return info == null ? null : All.FirstOrDefault(d => d.LobbyName == info.LobbyName);
    }

    /// <summary>The design of a resource name, or none.</summary>
    public static VehicleDesign? Find(string resourceName) => All.FirstOrDefault(s => s.ResourceName == resourceName);
}
