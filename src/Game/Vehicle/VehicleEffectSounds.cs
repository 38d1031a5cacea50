using System.Numerics;
using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>
/// The sounds of a vehicle besides its engine, each a loop of the race scene's sound manager that fades in and
/// out with what the vehicle does: tyres that squeal louder and higher the faster they slide, the crunch of the
/// ground the tyres roll on off the road (its surface names the loop: gravel, snow), a scrape while the body
/// grinds along a barrier, and, for every car driven from this machine's own view (each local player's car, an
/// online client's own car), wind that grows with speed. Only vehicles near the listening camera play; a sound's
/// source plays from when it starts until it has faded out, and is then switched off and kept for the next time.
/// </summary>
public sealed class VehicleEffectSounds : SolidVehicleExtension
{
    /// <summary>False for a vehicle without tyres on the ground (an air car): no squeal, no ground crunch.</summary>
    public bool Tyres = true;

    /// <summary>Farther from the listening camera than this (metres) the vehicle's effects fall silent.</summary>
    public float MaxDistance = 45f;

    /// <summary>Time a sound takes to rise to its level or to die away, seconds.</summary>
    public float FadeSeconds = 0.12f;

    /// <summary>Slide speed at which the tyres start to squeal, and at which they squeal at full volume, m/s.</summary>
    public float SqueakFrom = 3f, SqueakFull = 10f;

    /// <summary>Speed at which the ground crunch, the scrape and the wind reach full volume, m/s.</summary>
    public float FullSpeed = 30f;

    /// <summary>Names of the sound manager's loops for the squeal, the scrape and the wind.</summary>
    public string SkidClip = "Skid", ScrapeClip = "Scrape", WindClip = "Wind";

    internal readonly Loop Squeal = new(), Ground = new(), Scrape = new(), Wind = new();

    private SoundManager? _manager;

    /// <summary>
    /// True for a car that has a camera of its own here: a local player's, or an online client's own car. The
    /// others (AI drivers, online opponents' copies) rush past with no wind of their own.
    /// </summary>
    internal bool HearsWind => VehicleController is { CameraIndex: >= 0 };

    protected override void Initialization() => _manager = SoundManager.Instance ?? Host.FindObjectOfType<SoundManager>();

    protected override void OnUpdate()
    {
        var v = VehicleController;
        if (v == null || _manager == null || _manager.IsDestroyed || Host.Options.Unwatched) return;
        var camera = RaceEngineSound.mainCamera;
        var near = camera != null && !camera.IsDestroyed
            && Vector3.Distance(camera.Transform.Position, Transform.Position) <= MaxDistance;
        var level = _manager.Volume * _manager.EffectsVolume;
        var dt = Time.DeltaTime;
        var speed = v.Speed;
        var pace = MathUtil.Clamp01(speed / FullSpeed);

        float squeal = 0, ground = 0, scrape = 0, wind = 0;
        string? groundClip = null;
        if (near && level > 0)
        {
            if (Tyres && v.IsGrounded)
            {
                var slide = MathF.Abs(v.SlideSpeed);
                squeal = MathUtil.Clamp01((slide - SqueakFrom) / (SqueakFull - SqueakFrom));
                groundClip = GroundSound(v);
                if (groundClip != null) ground = 0.15f + 0.35f * pace;
            }
            if (v.Barrier.Scraping) scrape = 0.25f + 0.45f * pace;
            if (HearsWind) wind = 0.35f * pace * pace;
        }
        Squeal.Update(this, SkidClip, squeal * 0.45f * level, 0.9f + 0.25f * squeal, dt);
        Ground.Update(this, groundClip ?? Ground.ClipName, ground * level, 0.8f + 0.4f * pace, dt);
        Scrape.Update(this, ScrapeClip, scrape * level, 0.85f + 0.3f * pace, dt);
        Wind.Update(this, WindClip, wind * level, 0.8f + 0.5f * pace, dt);
    }

    /// <summary>The loop of the ground under most of the grounded tyres, or none on quiet ground.</summary>
    private static string? GroundSound(VehicleController v)
    {
        if (v is not CarController car) return null;
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i] is { IsGrounded: true, GroundSurface.Sound: { } s }) return s;
        return null;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Squeal.Drop();
        Ground.Drop();
        Scrape.Drop();
        Wind.Drop();
    }

    /// <summary>
    /// One effect loop: its source while it sounds, and the level it fades from. A loop that has faded out keeps
    /// its source's object switched off, and plays the same clip from it again when it comes back: tyres squeal
    /// and stop many times a lap, and a race must not make and throw away an object each time.
    /// </summary>
    internal sealed class Loop
    {
        public AudioSource? Source;
        public string? ClipName;
        public float Level;
        private AudioSource? _spare;

        public void Update(VehicleEffectSounds owner, string? clip, float target, float pitch, float dt)
        {
            // A different loop (another surface) takes over once the old one has faded out.
            if (clip != ClipName && Source != null) target = 0;
            var step = owner.FadeSeconds > 0 ? dt / owner.FadeSeconds : 1f;
            Level = target > Level ? MathF.Min(target, Level + step) : MathF.Max(target, Level - step);
            if (Level <= 0.001f)
            {
                Level = 0;
                Remove();
                if (target <= 0) return;
            }
            if (Source == null || Source.IsDestroyed)
            {
                if (target <= 0 || clip == null || owner._manager == null) return;
                var manager = owner._manager;
                var audio = manager.GetClip(clip);
                Source = PlaySpare(manager, audio) ?? manager.PlayLooped(audio, owner.Transform.Position, owner.Object, 0f);
                ClipName = clip;
                if (Source == null) return;
            }
            Source.Volume = Level;
            Source.Pitch = pitch;
        }

        /// <summary>The spare source playing <paramref name="clip"/> again from its start, silent; none when there is no spare of that clip.</summary>
        private AudioSource? PlaySpare(SoundManager manager, AudioClip? clip)
        {
            var spare = _spare;
            if (spare == null || clip == null || !manager.EffectsOn) return null;
            if (spare.IsDestroyed || spare.Object.IsDestroyed || spare.Clip != clip)
            {
                DropSpare();
                return null;
            }
            _spare = null;
            spare.Object.SetActive(true);
            spare.Volume = 0f;
            spare.OutputGroup = manager.Host.Audio.Effects;
            spare.Play();
            return spare;
        }

        /// <summary>Silences the loop at once and switches its source's object off, kept for the loop's return.</summary>
        public void Remove()
        {
            if (Source == null) return;
            if (!Source.IsDestroyed && !Source.Object.IsDestroyed)
            {
                Source.Stop();
                Source.Object.SetActive(false);
                DropSpare();
                _spare = Source;
            }
            Source = null;
            ClipName = null;
        }

        /// <summary>Removes the loop's source and its spare for good (the vehicle's sounds are going).</summary>
        public void Drop()
        {
            Remove();
            DropSpare();
        }

        private void DropSpare()
        {
            if (_spare is { IsDestroyed: false } spare && !spare.Object.IsDestroyed) SceneObject.Destroy(spare.Object);
            _spare = null;
        }
    }
}
