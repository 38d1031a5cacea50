using System.Numerics;

namespace Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the emitter (a flame fixed to a reactor).</summary>
    Local,
    /// <summary>Particles stay where they were emitted (smoke left behind by a car).</summary>
    World,
}

/// <summary>One live particle. Position and velocity are in the emitter's space (see <see cref="ParticleMainModule.SimulationSpace"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since emission.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>Size at emission, metres.</summary>
    public float Size;
    /// <summary>Colour at emission.</summary>
    public Color Color;
    /// <summary>Turn of its picture on screen, radians.</summary>
    public float Rotation;

    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? MathUtil.Clamp01(Age / Lifetime) : 1;
}

/// <summary>The values each new particle starts with. A handle: changes apply to particles emitted from then on.</summary>
public sealed class ParticleMainModule
{
    private int _maxParticles = 1000;

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 2f;

    /// <summary>Metres per second along the emission direction.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Size of new particles in metres, before <see cref="StartSizeMultiplier"/>.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Scales the size of new particles: they start at <see cref="StartSize"/> × this.</summary>
    public float StartSizeMultiplier { get; set; } = 1f;

    /// <summary>Colour of new particles.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Share of the world's gravity (9.81 m/s² down) that pulls particles; 0 floats.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Most particles alive at once; emission waits while the emitter is full.</summary>
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Emission starts when the emitter is first created.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Random spread of lifetime, speed and size as a fraction (0.2 gives ±20 %).</summary>
    public float Variation { get; set; }

    /// <summary>The size a particle emitted now gets, metres.</summary>
    public float EffectiveStartSize => StartSize * StartSizeMultiplier;
}

/// <summary>How many particles are emitted. A handle that switches emission on and off.</summary>
public sealed class ParticleEmissionModule
{
    private float _rate = 10f;

    /// <summary>Emission is on; off lets the live particles finish without new ones.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second of game time (never negative).</summary>
    public float RateOverTime { get => _rate; set => _rate = value > 0 ? value : 0; }
}

/// <summary>Where particles come from: a cone opening along the emitter's forward (+Z) axis.</summary>
public sealed class ParticleShapeModule
{
    private float _angle = 25f;
    private float _radius = 0.1f;

    /// <summary>Half-angle of the cone in degrees, 0 (a straight jet) to 90 (a half sphere).</summary>
    public float Angle { get => _angle; set => _angle = Math.Clamp(value, 0f, 90f); }

    /// <summary>Radius in metres of the disc particles start on, around the emitter.</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(0, value); }
}

/// <summary>
/// Emits, moves and ages particles; the renderer draws them as camera-facing squares, sorted far to near.
/// Simulation runs in the frame update on game time (paused with it) and draws random numbers from the
/// host's seedable source, so headless runs repeat exactly.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _accumulator;
    private bool _playing;
    private Vector3 _lastWorldPosition;
    private bool _hasLastPosition;

    /// <summary>Start values of new particles.</summary>
    public ParticleMainModule Main { get; } = new();

    /// <summary>Multiplies the emission rate: the game's effects quality (1 full, lower for slow machines).</summary>
    public float RateScale { get; set; } = 1f;

    /// <summary>Emission rate and the on/off switch.</summary>
    public ParticleEmissionModule Emission { get; } = new();

    /// <summary>The emission cone.</summary>
    public ParticleShapeModule Shape { get; } = new();

    /// <summary>Size at the end of life relative to the start size (2 makes smoke grow to twice its size).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Particles fade to transparent over their life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Share of its velocity a particle loses per second (air drag), 0..1.</summary>
    public float Drag { get; set; }

    /// <summary>Picture of each particle; none draws a soft round dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Adds light instead of covering what is behind (flames, glows).</summary>
    public bool Additive { get; set; }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Starts (or resumes) emitting.</summary>
    public void Play() => _playing = true;

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _accumulator = 0;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (bursts), as far as room allows.</summary>
    public void Emit(int count)
    {
        var world = Transform.Position;
        for (int i = 0; i < count; i++) EmitOne(world);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits the ones due. The frame update calls it.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -9.81f * Main.GravityModifier, 0);
        if (Main.SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        var damping = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            i++;
        }

        var now = Transform.Position;
        var before = _hasLastPosition ? _lastWorldPosition : now;
        _lastWorldPosition = now;
        _hasLastPosition = true;
        if (!_playing || !Emission.Enabled)
        {
            _accumulator = 0;
            return;
        }
        _accumulator += Emission.RateOverTime * RateScale * dt;
        int due = (int)_accumulator;
        _accumulator -= due;
        // Particles due this frame are spread along the emitter's path so fast movers leave an even trail.
        for (int i = 0; i < due; i++) EmitOne(Vector3.Lerp(before, now, (i + 1) / (float)due));
    }

    /// <summary>Size of a particle now, metres.</summary>
    public float CurrentSize(in Particle p) => p.Size * (1 + (EndSizeFactor - 1) * p.NormalizedAge);

    /// <summary>Colour of a particle now.</summary>
    public Color CurrentColor(in Particle p) => FadeOut ? p.Color.WithAlpha(p.Color.A * (1 - p.NormalizedAge)) : p.Color;

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        Main.SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    private void EmitOne(Vector3 emitWorld)
    {
        var max = Main.MaxParticles;
        if (_count >= max) return;
        if (_particles.Length < max) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var rnd = Host.Random;
        var variation = Math.Clamp(Main.Variation, 0, 1);
        float Vary(float v) => variation > 0 ? v * (1 + rnd.Range(-variation, variation)) : v;

        // A direction uniformly spread over the cone's cap, and a start point on the disc.
        var cosMax = MathF.Cos(Shape.Angle * MathUtil.Deg2Rad);
        var cosT = 1 - rnd.Value * (1 - cosMax);
        var sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        var phi = rnd.Range(0f, MathF.PI * 2);
        var dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        var r = Shape.Radius * MathF.Sqrt(rnd.Value);
        var a = rnd.Range(0f, MathF.PI * 2);
        var start = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
        var speed = Vary(Main.StartSpeed);

        Particle p;
        if (Main.SimulationSpace == ParticleSpace.World)
        {
            p.Position = emitWorld + Transform.TransformDirection(start);
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = start;
            p.Velocity = dir * speed;
        }
        p.Age = 0;
        p.Lifetime = MathF.Max(1e-3f, Vary(Main.StartLifetime));
        p.Size = MathF.Max(0, Vary(Main.EffectiveStartSize));
        p.Color = Main.StartColor;
        p.Rotation = rnd.Range(0f, MathF.PI * 2);
        _particles[_count++] = p;
    }

    protected override void OnCreate()
    {
        if (Main.PlayOnAwake) _playing = true;
    }

    protected override void OnEnabled()
    {
        _hasLastPosition = false;
        RenderRegistry.Add(RenderRegistry.For(Host).EmitterList, this);
    }

    protected override void OnDisabled() => RenderRegistry.For(Host).EmitterList.Remove(this);

    protected override void OnUpdate()
    {
        if (!Host.Options.Unwatched) Simulate(Time.DeltaTime);
    }
}
