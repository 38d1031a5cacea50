using System.Numerics;

namespace Engine;

/// <summary>
/// The host's audio: the software mixer, its groups, the listener and the output. Once per frame, after the late
/// updates (so cameras have moved), it turns every source's settings and the listener's pose into gains and
/// playback rates and publishes them to the mixer without locking; at the end of the frame a non-real-time
/// output is pumped. All members are for the main loop.
/// </summary>
public sealed partial class AudioSystem : EngineSystem
{
    private static long _tokens;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioReverbZone> _zones = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly List<AudioSource> _finished = new();
    private readonly List<(int Priority, float Level, int Slot)> _ranked = new();
    private int _slotCount;
    private IAudioOutput _output;
    private bool _outputStarted;
    private bool _noDeviceWarned;
    private bool _slotsFullWarned;
    private Vector3 _listenerPosition;
    private Vector3 _listenerLastPosition;
    private Vector3 _listenerVelocity;
    private Quaternion _listenerRotation = Quaternion.Identity;
    private bool _listenerHasLast;
    private float _speedOfSound = 343f;
    private float _dopplerFactor = 1f;

    public AudioSystem()
    {
        Mixer = new AudioMixer();
        Master = new AudioMixerGroup("Master", null);
        Music = new AudioMixerGroup("Music", Master);
        Effects = new AudioMixerGroup("Effects", Master);
        _groups.Add(Master);
        _groups.Add(Music);
        _groups.Add(Effects);
        _output = new NullAudioOutput();
        // The host builds its systems after its resource store, on the thread it runs on.
        EngineHost.CurrentOrNull?.Resources.AddFileLoader<AudioClip>(new[] { ".wav" }, AudioClip.FromWavFile);
    }

    /// <summary>Mixing rate, frames per second.</summary>
    public const int SampleRate = AudioMixer.SampleRate;

    /// <summary>The mixer (the real-time output renders from it on its own thread).</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group everything plays through.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>The music group (under <see cref="Master"/>).</summary>
    public AudioMixerGroup Music { get; }

    /// <summary>The sound-effects group (under <see cref="Master"/>).</summary>
    public AudioMixerGroup Effects { get; }

    /// <summary>Every mixer group, the host's three first.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Where the mix goes: the null output until a device output is installed.</summary>
    public IAudioOutput Output => _output;

    /// <summary>Metres per second; the doppler shift is computed with it.</summary>
    public float SpeedOfSound
    {
        get => _speedOfSound;
        set => _speedOfSound = float.IsNaN(value) ? 343f : MathF.Max(1f, value);
    }

    /// <summary>Scales every source's doppler level (0 turns doppler off).</summary>
    public float DopplerFactor
    {
        get => _dopplerFactor;
        set => _dopplerFactor = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 10f);
    }

    /// <summary>Most voices mixed at once; further playing sources (least important first) are silent but keep time.</summary>
    public int MaxVoices { get; set; } = 128;

    /// <summary>Registered sources (enabled, on active objects).</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Registered sources that are playing.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sources) if (s.Playing) n++;
            return n;
        }
    }

    /// <summary>World position the scene is heard from this frame.</summary>
    public Vector3 ListenerPosition => _listenerPosition;

    /// <summary>The listener in use: the latest enabled <see cref="AudioListener"/>, or none (then the main camera or the origin listens).</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>The preset and strength (0..1) of the reverb the listener is in this frame.</summary>
    public (AudioReverbPreset Preset, float Weight) CurrentReverb { get; private set; }

    /// <summary>A new group feeding into <paramref name="parent"/> (the master group when none).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(name, parent ?? Master);
        _groups.Add(g);
        return g;
    }

    /// <summary>The group with this name, or none.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>
    /// Starts making the samples of a deferred clip that will be heard soon on a worker thread (only when the output
    /// is heard: one that discards the sound never needs them). Setting a source's clip does this.
    /// </summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip != null && _output is not NullAudioOutput) clip.MakeSoon();
    }

    /// <summary>Installs an output (a device's); the previous one is disposed.</summary>
    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, _output)) return;
        var old = _output;
        _output = output;
        _outputStarted = false;
        StartOutput();
        try { old.Dispose(); } catch (Exception e) { Host?.Log.Warning($"Closing the audio output failed: {e.Message}"); }
    }

    /// <summary>
    /// Falls back to the null output because no device could be opened: the game runs on silently. Warns once
    /// per host, whatever the number of attempts.
    /// </summary>
    public void UseNullOutput(string reason)
    {
        if (!_noDeviceWarned)
        {
            _noDeviceWarned = true;
            Host?.Log.Warning($"No audio device could be opened ({reason}); the game runs without sound.");
        }
        if (_output is not NullAudioOutput) SetOutput(new NullAudioOutput());
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at a world position (fully positional) from a new object named
    /// "One shot audio" that destroys itself when the clip has finished. Returns the source, or none without a clip.
    /// </summary>
    public AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, AudioMixerGroup? group = null)
    {
        if (clip == null) return null;
        var obj = Host.ActiveScene.CreateObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.OutputGroup = group;
        source.Loop = false;
        source.DestroyObjectWhenFinished = true;
        source.Play();
        return source;
    }

    // ---- offline rendering ----

    /// <summary>
    /// Mixes the current state of every source into <paramref name="stereo"/> (interleaved left, right) on the
    /// calling thread, as the device would hear it, and moves the voices on accordingly. Not allowed while a
    /// real-time output renders.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        if (_output.IsRealtime) throw new InvalidOperationException("The mix is rendered by the audio device; offline rendering needs the null or capture output.");
        Publish();
        Mixer.Render(stereo);
        ReadFeedback();
    }

    /// <summary>Mixes <paramref name="seconds"/> of sound (see <see cref="Render(Span{float})"/>); interleaved stereo.</summary>
    public float[] Render(double seconds)
    {
        var frames = (int)Math.Round(Math.Max(0, seconds) * SampleRate);
        var buffer = new float[frames * 2];
        Render(buffer);
        return buffer;
    }

    /// <summary>Mixes <paramref name="seconds"/> of sound into a 16-bit stereo WAV file.</summary>
    public void RenderToWav(string path, double seconds) => WavFile.Write(path, Render(seconds), 2, SampleRate);

    /// <summary>Records the mix of every following frame until <see cref="StopCapture"/> (replaces the null output).</summary>
    public CaptureAudioOutput StartCapture()
    {
        if (_output.IsRealtime) throw new InvalidOperationException("The mix goes to the audio device; capture needs the null output.");
        var capture = new CaptureAudioOutput();
        SetOutput(capture);
        return capture;
    }

    /// <summary>Ends a capture: returns the recorded interleaved stereo samples and goes back to the null output.</summary>
    public float[] StopCapture()
    {
        var samples = _output is CaptureAudioOutput c ? c.ToArray() : Array.Empty<float>();
        if (_output is CaptureAudioOutput) SetOutput(new NullAudioOutput());
        return samples;
    }

    // ---- registration (components call these) ----

    internal void Register(AudioSource source)
    {
        if (source.Slot >= 0) return;
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else if (_slotCount < AudioMixer.MaxSlots) slot = _slotCount++;
        else
        {
            if (!_slotsFullWarned)
            {
                _slotsFullWarned = true;
                Host.Log.Warning($"More than {AudioMixer.MaxSlots} sound sources at once; '{source.Object.Name}' stays silent.");
            }
            return;
        }
        source.Slot = slot;
        source.SourceId = NextToken();
        source.HasLastPosition = false;
        source.Velocity = Vector3.Zero;
        source.Body = source.Object.GetComponentInParent<RigidBody>();
        _sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        if (source.Slot < 0) return;
        _freeSlots.Push(source.Slot);
        source.Slot = -1;
        _sources.Remove(source);
    }

    internal void Register(AudioListener listener)
    {
        listener.Body = listener.Object.GetComponentInParent<RigidBody>();
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void Unregister(AudioListener listener) => _listeners.Remove(listener);

    internal void Register(AudioReverbZone zone)
    {
        if (!_zones.Contains(zone)) _zones.Add(zone);
    }

    internal void Unregister(AudioReverbZone zone) => _zones.Remove(zone);

    /// <summary>A process-wide unique, non-zero number.</summary>
    internal static long NextToken() => Interlocked.Increment(ref _tokens);

    // ---- the frame ----

    protected override void OnFrameBegin()
    {
        StartOutput();
        ReadFeedback();
    }

    protected override void OnLateFrame()
    {
        UpdateMotion();
        Publish();
    }

    protected override void OnFrameEnd()
    {
        if (!_output.IsRealtime) _output.Pump(Host.Time.UnscaledDeltaTime);
    }

    public override void Dispose()
    {
        try { _output.Dispose(); }
        catch (Exception e) { Host?.Log.Warning($"Closing the audio output failed: {e.Message}"); }
    }

    private void StartOutput()
    {
        if (_outputStarted) return;
        _outputStarted = true;
        _output.Start(Mixer);
    }

    /// <summary>Takes the mixer's report: positions, ends of plays; finished play-once sources are destroyed.</summary>
    private void ReadFeedback()
    {
        var now = Host.Time.GameTime;
        foreach (var s in _sources)
        {
            if (s.DestroyAtGameTime >= 0 && now >= s.DestroyAtGameTime)
            {
                s.DestroyAtGameTime = -1;
                _finished.Add(s);
                continue;
            }
            if (!s.Playing) continue;
            var fb = Mixer.ReadFeedback(s.Slot);
            if (fb.EndedToken == s.PlayToken)
            {
                s.Playing = false;
                s.PausedFlag = false;
                s.PlayToken = 0;
                s.SeekFrame = 0;
                s.LastKnownFrame = 0;
                if (s.DestroyWhenFinished || s.DestroyObjectWhenFinished) _finished.Add(s);
            }
            // A jump the mixer has not made yet keeps the position it asked for.
            else if (fb.PositionToken == s.PlayToken && fb.SeekToken == s.SeekToken) s.LastKnownFrame = fb.Position;
        }
        if (_finished.Count == 0) return;
        foreach (var s in _finished)
        {
            if (s.DestroyObjectWhenFinished) SceneObject.Destroy(s.Object);
            else Component.Destroy(s);
        }
        _finished.Clear();
    }

    /// <summary>
    /// The listener's and the sources' velocities for doppler: a rigid body's own velocity where the object (or a
    /// parent) has one, else the motion since the last frame, smoothed, because objects moved by 50 Hz physics
    /// steps under a 60 Hz frame rate move in uneven jumps and would make the pitch warble.
    /// </summary>
    private void UpdateMotion()
    {
        var dt = Host.Time.DeltaTime;
        ResolveListener(out var pos, out var rot, out var listenerBody);
        if (listenerBody != null) _listenerVelocity = listenerBody.Velocity;
        else if (_listenerHasLast) _listenerVelocity = Smoothed(_listenerVelocity, _listenerLastPosition, pos, dt);
        else _listenerVelocity = Vector3.Zero;
        _listenerLastPosition = pos;
        _listenerHasLast = true;
        _listenerPosition = pos;
        _listenerRotation = rot;

        foreach (var s in _sources)
        {
            var p = s.Transform.Position;
            var body = s.Body;
            if (body != null && !body.IsDestroyed) s.Velocity = body.Velocity;
            else if (s.HasLastPosition) s.Velocity = Smoothed(s.Velocity, s.LastPosition, p, dt);
            s.LastPosition = p;
            s.HasLastPosition = true;
        }
    }

    /// <summary>Seconds over which measured velocities are averaged.</summary>
    private const float VelocitySmoothing = 0.08f;

    private Vector3 Smoothed(Vector3 velocity, Vector3 from, Vector3 to, float dt)
    {
        if (dt <= 0) return velocity;
        var measured = (to - from) / dt;
        // A jump faster than half the speed of sound is a teleport (a respawn, a camera cut), not motion.
        if (!(measured.LengthSquared() < 0.25f * _speedOfSound * _speedOfSound)) return velocity;
        var k = 1 - MathF.Exp(-dt / VelocitySmoothing);
        return velocity + (measured - velocity) * k;
    }

    private void ResolveListener(out Vector3 position, out Quaternion rotation, out RigidBody? body)
    {
        Transform? t = null;
        body = null;
        for (int i = _listeners.Count - 1; i >= 0 && t == null; i--)
        {
            var l = _listeners[i];
            if (!l.IsActiveAndEnabled) continue;
            t = l.Transform;
            body = l.Body;
        }
        t ??= RenderRegistry.For(Host).MainCamera?.Transform;
        if (body is { IsDestroyed: true }) body = null;
        if (t == null)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        position = t.Position;
        rotation = t.Rotation;
    }

    /// <summary>Builds the mixer's snapshot of every slot and hands it over.</summary>
    private void Publish()
    {
        var snap = Mixer.BackBuffer;
        var voices = snap.Voices;
        for (int i = 0; i < _slotCount; i++) voices[i] = default;
        snap.Count = _slotCount;

        var right = Vector3.Transform(Vector3.UnitX, _listenerRotation);
        var discards = _output is NullAudioOutput;
        int audible = 0;
        foreach (var s in _sources)
        {
            ref var v = ref voices[s.Slot];
            v.SourceId = s.SourceId;
            var clip = s.Clip;
            if (!s.Playing || clip == null) continue;
            v.PlayToken = s.PlayToken;
            v.SeekToken = s.SeekToken;
            v.SeekFrame = s.SeekFrame;
            // An output that discards the sound needs only the clip's length: a deferred clip's samples wait.
            v.Data = discards ? clip.DataIfMade : clip.Data;
            v.Channels = clip.Channels;
            v.Frames = clip.Samples;
            v.Loop = s.Loop;
            v.FadeIn = s.FadeIn;
            v.Paused = s.PausedFlag;
            ComputeVoice(s, clip, right, ref v);
            if (v.GainL > 0 || v.GainR > 0) audible++;
        }
        if (audible > MaxVoices) CullVoices(voices);

        var (preset, weight) = StrongestZone();
        CurrentReverb = (preset, weight);
        snap.Reverb = ReverbSettings.For(preset);
        snap.ReverbWeight = weight;
        Mixer.Publish();
    }

    private void ComputeVoice(AudioSource s, AudioClip clip, Vector3 listenerRight, ref VoiceState v)
    {
        var group = s.OutputGroup ?? Master;
        var volume = s.Mute ? 0 : s.Volume * group.EffectiveVolume;
        var blend = s.SpatialBlend;

        // Flat part: a balance control (both ears full in the middle).
        var pan = s.PanStereo;
        float l2 = MathF.Min(1, 1 - pan), r2 = MathF.Min(1, 1 + pan);
        float l = l2, r = r2;
        double doppler = 1;
        if (blend > 0)
        {
            var offset = s.Transform.Position - _listenerPosition;
            var distance = offset.Length();
            var gain = s.Attenuation(distance);
            float l3 = 1, r3 = 1;
            if (distance > 1e-4f)
            {
                var dir = offset / distance;
                // Not fully one-sided: a sound to the right still reaches the left ear a little.
                var p = Vector3.Dot(dir, listenerRight) * 0.8f;
                l3 = MathF.Min(1, 1 - p);
                r3 = MathF.Min(1, 1 + p);
                var level = s.DopplerLevel * _dopplerFactor;
                if (level > 0)
                {
                    var c = _speedOfSound;
                    var vs = Math.Clamp(Vector3.Dot(s.Velocity, dir) * level, -0.9f * c, 0.9f * c);
                    var vl = Math.Clamp(Vector3.Dot(_listenerVelocity, dir) * level, -0.9f * c, 0.9f * c);
                    // Source moving away (vs > 0) lowers the pitch; listener moving toward the source (vl > 0) raises it.
                    var shift = (c + vl) / (c + vs);
                    doppler = 1 + (shift - 1) * blend;
                }
            }
            l = (1 - blend) * l2 + blend * gain * l3;
            r = (1 - blend) * r2 + blend * gain * r3;
        }
        v.GainL = volume * l;
        v.GainR = volume * r;
        v.Send = s.BypassReverbZones ? 0 : (v.GainL + v.GainR) * 0.5f;
        v.Step = clip.Frequency / (double)SampleRate * s.Pitch * doppler;
    }

    /// <summary>Silences the least important audible voices beyond <see cref="MaxVoices"/> (they keep time).</summary>
    private void CullVoices(VoiceState[] voices)
    {
        _ranked.Clear();
        foreach (var s in _sources)
        {
            ref var v = ref voices[s.Slot];
            if (v.PlayToken != 0 && (v.GainL > 0 || v.GainR > 0)) _ranked.Add((s.Priority, v.GainL + v.GainR, s.Slot));
        }
        // Lower priority number first, then louder first.
        _ranked.Sort(static (a, b) => a.Priority != b.Priority ? a.Priority.CompareTo(b.Priority) : b.Level.CompareTo(a.Level));
        for (int i = Math.Max(0, MaxVoices); i < _ranked.Count; i++)
        {
            ref var v = ref voices[_ranked[i].Slot];
            v.GainL = v.GainR = v.Send = 0;
        }
    }

    private (AudioReverbPreset, float) StrongestZone()
    {
        AudioReverbPreset best = AudioReverbPreset.Off;
        float weight = 0;
        foreach (var z in _zones)
        {
            if (!z.IsActiveAndEnabled) continue;
            var w = z.InfluenceAt(_listenerPosition);
            if (w > weight)
            {
                weight = w;
                best = z.ReverbPreset;
            }
        }
        return (best, weight);
    }
}
