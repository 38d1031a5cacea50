namespace Engine;

/// <summary>
/// A bus that sources are routed to. Its volume multiplies the volumes of its sources and of its child groups;
/// the host's groups are <see cref="AudioSystem.Master"/> and, under it, <see cref="AudioSystem.Music"/> and
/// <see cref="AudioSystem.Effects"/>. Written on the main loop; the mixer sees the change from the next frame on.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    /// <summary>The group's name ("Master", "Music", "Effects" or one given at creation).</summary>
    public string Name { get; }

    /// <summary>The group this one feeds into; none for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain, 0 (silent) to 4 (+12 dB); 1 leaves the sound as it is.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 4f);
    }

    /// <summary>The same gain in decibels (−80 dB and below is silence).</summary>
    public float VolumeDecibels
    {
        get => _volume <= 1e-4f ? -80f : 20f * MathF.Log10(_volume);
        set => Volume = value <= -80f ? 0 : MathF.Pow(10f, value / 20f);
    }

    /// <summary>Silences the group (and everything routed through it) without losing its volume.</summary>
    public bool Mute { get; set; }

    /// <summary>The gain that reaches the output: this group's volume times those of its parents, 0 when any is muted.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1;
            for (var g = this; g != null; g = g.Parent)
            {
                if (g.Mute) return 0;
                v *= g._volume;
            }
            return v;
        }
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
