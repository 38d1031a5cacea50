using Engine;
using RacingKit;

namespace Game.Content.Vehicles;

/// <summary>
/// The named parts of a built vehicle, for the components that give it sound and effects. Wheeled cars fill
/// the wheel, smoke and rock entries; air cars the wind, reactor, rear and tail entries.
/// </summary>
public sealed class VehicleParts
{
    public required VehicleDesign Design { get; init; }
    public required SceneObject Root { get; init; }
    public required VehicleController Controller { get; init; }

    /// <summary>Child 0: the engine sound of a human-driven vehicle (hidden for AI drivers).</summary>
    public required SceneObject SoundEngine { get; init; }

    /// <summary>Child 1: the engine sound of an AI-driven vehicle (hidden for humans).</summary>
    public required SceneObject SoundEngineBot { get; init; }

    /// <summary>Child 2: the name label; its child 0 is the flag quad, whose child 0 is the name text.</summary>
    public required SceneObject Label { get; init; }

    /// <summary>The visible body (it rolls in bends); for air cars, the mesh the hover effects roll.</summary>
    public required SceneObject Body { get; init; }

    public SceneObject? FrontLeftWheel { get; init; }
    public SceneObject? FrontRightWheel { get; init; }
    public IReadOnlyList<Wheel> Wheels { get; init; } = Array.Empty<Wheel>();
    public ParticleEmitter? SmokeLeft { get; init; }
    public ParticleEmitter? SmokeRight { get; init; }
    public ParticleEmitter? RocksLeft { get; init; }
    public ParticleEmitter? RocksRight { get; init; }

    public ParticleEmitter? WindLeft { get; init; }
    public ParticleEmitter? WindRight { get; init; }
    public Sprite? ReactorLeft { get; init; }
    public Sprite? ReactorRight { get; init; }
    public Sprite? Reactor2Left { get; init; }
    public Sprite? Reactor2Right { get; init; }
    public ParticleEmitter? RearParticlesLeft { get; init; }
    public ParticleEmitter? RearParticlesRight { get; init; }
    public ParticleEmitter? Tail { get; init; }
}
