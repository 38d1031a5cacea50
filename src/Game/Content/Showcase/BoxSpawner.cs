using System.Numerics;
using Engine;

namespace Game.Content.Showcase;

/// <summary>Drops coloured boxes onto the ground in waves; the oldest go when there are too many.</summary>
public sealed class BoxSpawner : Component
{
    private static readonly Color[] Palette =
    {
        new(0.95f, 0.75f, 0.2f), new(0.25f, 0.6f, 0.95f), new(0.9f, 0.35f, 0.45f),
        new(0.4f, 0.85f, 0.45f), new(0.95f, 0.95f, 0.95f), new(0.6f, 0.4f, 0.9f),
    };

    private readonly Queue<SceneObject> _boxes = new();
    private AudioClip? _thud;
    private Mesh? _mesh;
    private Material[]? _materials;
    private float _timer;
    private int _pending;

    /// <summary>Most boxes at once.</summary>
    public int MaxBoxes { get; set; } = 40;

    /// <summary>Boxes in one wave.</summary>
    public int WaveSize { get; set; } = 12;

    /// <summary>Seconds between boxes of a wave.</summary>
    public float Interval { get; set; } = 0.15f;

    /// <summary>Hits hard enough to be heard so far (the collision sound plays on each).</summary>
    public int Impacts { get; private set; }

    public UiText? Info { get; set; }

    public int BoxCount => _boxes.Count;

    protected override void OnStart()
    {
        _mesh = MeshBuilder.Box(Vector3.One);
        _materials = Palette.Select((c, i) => new Material($"Box{i}", c)).ToArray();
        _thud = MakeThud(Host.Random.Range(0, int.MaxValue));
        // The first wave lands at once, so the very first frames already show boxes resting and falling.
        for (int i = 0; i < WaveSize; i++) Spawn(new Vector3(Host.Random.Range(-4f, 4f), 0.6f + i * 1.1f, Host.Random.Range(-3f, 3f)));
        DropWave();
    }

    /// <summary>Queues another wave of boxes.</summary>
    public void DropWave() => _pending += WaveSize;

    protected override void OnUpdate()
    {
        if (_pending > 0)
        {
            _timer -= Time.DeltaTime;
            if (_timer <= 0)
            {
                _timer = Interval;
                _pending--;
                Spawn(new Vector3(Host.Random.Range(-3f, 3f), Host.Random.Range(7f, 10f), Host.Random.Range(-3f, 3f)));
            }
        }
        if (Info != null) Info.Text = $"{_boxes.Count} boxes, {Impacts} impacts";
    }

    private void Spawn(Vector3 position)
    {
        var box = Object.Scene.CreateObject("Box");
        box.Transform.Position = position;
        box.Transform.Rotation = MathUtil.Euler(Host.Random.Range(0f, 360f), Host.Random.Range(0f, 360f), Host.Random.Range(0f, 360f));
        float size = Host.Random.Range(0.6f, 1.2f);
        box.Transform.LocalScale = new Vector3(size);
        box.AddMesh(_mesh!, _materials![Host.Random.Range(0, _materials.Length)]);
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        box.AddComponent(new RigidBody { Mass = size * size * size * 20 });
        box.AddComponent(new ImpactCounter { Spawner = this });
        _boxes.Enqueue(box);
        while (_boxes.Count > MaxBoxes) SceneObject.Destroy(_boxes.Dequeue());
    }

    /// <summary>Counts a hit and plays the thud there, louder for harder hits.</summary>
    internal void Impact(Vector3 point, float speed)
    {
        Impacts++;
        Host.Audio.PlayClipAtPoint(_thud, point, Math.Clamp(speed / 8f, 0.1f, 1f));
    }

    /// <summary>A short knock: a falling low tone under a burst of noise, a fifth of a second long.</summary>
    private static AudioClip MakeThud(int seed)
    {
        const int rate = 48000;
        var noise = new Random(seed);
        float phase = 0;
        return AudioClip.Generate("BoxThud", rate / 5, 1, rate, (frame, _) =>
        {
            float t = frame / (float)rate;
            phase += 2 * MathF.PI * (70 + 90 * MathF.Exp(-t * 30)) / rate;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 18);
            float click = ((float)noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 90) * 0.5f;
            return (body + click) * 0.8f;
        });
    }
}
