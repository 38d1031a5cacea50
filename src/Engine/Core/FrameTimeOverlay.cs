using System.Diagnostics;

namespace Engine;

/// <summary>
/// F3 shows or hides the frame times of the last few seconds at the top of the screen: frames per second, median,
/// 95th and 99th percentile and worst frame, the processor time of the whole process per frame and the draw calls
/// per frame. The text is
/// made again twice a second, so that the overlay costs next to nothing while shown and nothing while hidden.
/// </summary>
public sealed class FrameTimeOverlay : EngineSystem
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const Key ToggleKey = Key.F3;

    private const int Window = 240;
    private const double RefreshSeconds = 0.5;
    private readonly double[] _recent = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _next;
    private long _lastTick;
    private double _sinceRefresh = RefreshSeconds;
    private TimeSpan _cpuAtRefresh;
    private int _framesAtRefresh;
    private long _drawCalls;
    private bool _hooked;

    /// <summary>Whether the overlay is on screen.</summary>
    public bool Visible { get; set; }

    /// <summary>The figures shown, or empty before the first refresh.</summary>
    public string Text { get; private set; } = "";

    protected override void OnFrameBegin()
    {
        if (!_hooked)
        {
            _hooked = true;
            Host.GuiPassBegin += Draw;
        }
        if (Host.Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
            _sinceRefresh = RefreshSeconds;
            _count = 0;
            _drawCalls = 0;
        }
    }

    protected override void OnFrameEnd()
    {
        if (!Visible) return;
        var now = Stopwatch.GetTimestamp();
        if (_lastTick != 0)
        {
            _recent[_next] = (now - _lastTick) * 1000.0 / Stopwatch.Frequency;
            _drawCalls += Host.Renderer.DrawCalls;
            _next = (_next + 1) % Window;
            _count = Math.Min(Window, _count + 1);
        }
        _lastTick = now;
        _sinceRefresh += Host.Time.UnscaledDeltaTime;
        if (_sinceRefresh >= RefreshSeconds && _count > 0) Refresh();
    }

    private void Refresh()
    {
        _sinceRefresh = 0;
        Array.Copy(_recent, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        double At(double f) => _sorted[Math.Clamp((int)Math.Ceiling(f * _count) - 1, 0, _count - 1)];
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += _sorted[i];
        var cpu = Environment.CpuUsage.TotalTime;
        var frames = Host.FrameTimes.Frames - _framesAtRefresh;
        var cpuPerFrame = frames > 0 && _framesAtRefresh > 0 ? (cpu - _cpuAtRefresh).TotalMilliseconds / frames : 0;
        _cpuAtRefresh = cpu;
        _framesAtRefresh = Host.FrameTimes.Frames;
        var draws = frames > 0 ? _drawCalls / (double)frames : 0;
        _drawCalls = 0;
        Text = $"{1000 * _count / Math.Max(1e-9, sum):F0} fps   frame {At(0.5):F1} ms   p95 {At(0.95):F1}   p99 {At(0.99):F1}   worst {_sorted[_count - 1]:F1}   cpu {cpuPerFrame:F1} ms   draws {draws:F0}";
    }

    private void Draw(object? drawer)
    {
        if (!Visible || Text.Length == 0) return;
        var gui = Host.Gui;
        var size = gui.Measure(Text, 16);
        // Top centre: the corners belong to the race screen's boxes and buttons.
        var rect = new Rect((Host.Screen.Width - size.X) / 2 - 6, 8, size.X + 12, size.Y + 6);
        gui.DrawRect(rect, new Color(0, 0, 0, 0.6f));
        gui.Label(new Rect(rect.X + 6, rect.Y + 3, size.X, size.Y), Text, 16, Color.White);
    }

    public override void Dispose()
    {
        if (_hooked && Host != null) Host.GuiPassBegin -= Draw;
        _hooked = false;
    }
}
