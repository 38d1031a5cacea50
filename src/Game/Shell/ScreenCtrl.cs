using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>
/// Makes immediate-GUI drawings independent of the screen's pixel density. Picks a density level once, from the
/// screen's dots per inch, and offers for it a resource path prefix (images made for that density) and a scale
/// factor. Keeps a GUI transform whose origin follows the middle of the screen, and computes rectangles given
/// in base units, scaled and placed relative to that origin. One is expected in every scene that draws with it.
/// </summary>
public sealed class ScreenCtrl : Component
{
    /// <summary>Lower density bound of each level, dots per inch.</summary>
    public float[] dpi = { 0f, 210f };
    /// <summary>Nominal screen width of each level, pixels (kept for the scene author; nothing reads it).</summary>
    public int[] screenWidth = { 480, 960 };
    /// <summary>Resource path prefix of each level.</summary>
    public string[] resourcePath = { "200percent/", "200percent/" };
    /// <summary>Scale factor of each level.</summary>
    public float[] scaleFactor = { 1f, 2f };
    /// <summary>The chosen level, an index into the arrays above.</summary>
    public int currentLevel;
    /// <summary>Keep <see cref="matrixCenter"/> on the middle of the screen.</summary>
    public bool centerMatrixOnScreen = true;
    /// <summary>The GUI transform: translation <see cref="matrixCenter"/>, rotation <see cref="quat"/>, scale <see cref="matrixScale"/>.</summary>
    public Matrix4x4 matrix = Matrix4x4.Identity;
    /// <summary>Rotation of the GUI transform about the axis out of the screen, degrees.</summary>
    public float matrixAngle;
    /// <summary><see cref="matrixAngle"/> when <see cref="matrix"/> was last built; -1 forces the first build.</summary>
    public float prevMatrixAngle = -1f;
    /// <summary>Screen position of the GUI origin, pixels.</summary>
    public Vector3 matrixCenter;
    /// <summary><see cref="matrixCenter"/> when <see cref="matrix"/> was last built.</summary>
    public Vector3 prevMatrixCenter;
    /// <summary>Offset of the GUI origin from the middle of the screen, pixels.</summary>
    public Vector3 matrixCenterOffset;
    /// <summary><see cref="matrixCenterOffset"/> at the last screen check.</summary>
    public Vector3 prevMatrixCenterOffset;
    /// <summary>Scale of the GUI transform.</summary>
    public Vector3 matrixScale = Vector3.One;
    /// <summary><see cref="matrixScale"/> when <see cref="matrix"/> was last built.</summary>
    public Vector3 prevMatrixScale;
    /// <summary>Kept for the scene author; nothing reads it.</summary>
    public Vector3 matpos;
    /// <summary>Rotation built from <see cref="matrixAngle"/>.</summary>
    public Quaternion quat = Quaternion.Identity;
    /// <summary>Screen width at the last screen check, pixels.</summary>
    public int savedScreenWidth;
    /// <summary>Screen height at the last screen check, pixels.</summary>
    public int savedScreenHeight;
    /// <summary>Draw the screen information label in the bottom-right corner.</summary>
    public bool showDebugInfo;

    /// <summary>Text of the warning logged when a scene has no ScreenCtrl.</summary>
    public const string MissingWarning =
        "Could not locate an ScreenCtrl object. You have to have exactly one ScreenCtrl in the scene.";

    /// <summary>
    /// The live ScreenCtrl: the cached one while it lives, otherwise the first one found in the loaded scenes of
    /// the running host. None (and a warning in the log) when there is none.
    /// </summary>
    public static ScreenCtrl? instance
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null) return null;
            var state = Shared.Of(host);
            if (state.live is { IsDestroyed: false } live) return live;
            state.live = host.FindObjectOfType<ScreenCtrl>();
            if (state.live == null) host.Log.Warning(MissingWarning);
            return state.live;
        }
    }

    /// <summary>Resource path prefix of the current level ("200percent/" by default); empty when the level has none.</summary>
    public string ResourcePath => (uint)currentLevel < (uint)resourcePath.Length ? resourcePath[currentLevel] ?? "" : "";

    /// <summary>Scale factor of the current level; 1 when the level has none.</summary>
    public float ScaleFactor => (uint)currentLevel < (uint)scaleFactor.Length ? scaleFactor[currentLevel] : 1f;

    protected override void OnCreate()
    {
        var screen = Host.Screen;
        Log.Info($"ScreenCtrl: {screen.Width}x{screen.Height}px, {screen.Dpi.ToString("0.##", CultureInfo.InvariantCulture)} dpi");
        ChooseLevel(screen.Dpi);
    }

    protected override void OnUpdate() => UpdateTransform(Host.Screen.Width, Host.Screen.Height);

    /// <summary>
    /// Picks the last level whose lower bound lies below <paramref name="density"/> (dots per inch). A density of
    /// 1 or less means the screen does not say, and the level stays as it is.
    /// </summary>
    public void ChooseLevel(float density)
    {
        if (!(density > 1f)) return;
        for (int i = 0; i < dpi.Length; i++)
            if (dpi[i] < density) currentLevel = i;
    }

    /// <summary>
    /// The per-frame work: re-centres the GUI origin when the screen size or the offset changed, rebuilds the
    /// rotation when the angle changed, and rebuilds <see cref="matrix"/> when angle, centre or scale changed.
    /// </summary>
    public void UpdateTransform(int width, int height)
    {
        if (width != savedScreenWidth || height != savedScreenHeight || matrixCenterOffset != prevMatrixCenterOffset)
        {
            if (centerMatrixOnScreen)
            {
                matrixCenter.X = Round(width * 0.5f) + matrixCenterOffset.X;
                matrixCenter.Y = Round(height * 0.5f) + matrixCenterOffset.Y;
            }
            savedScreenWidth = width;
            savedScreenHeight = height;
            prevMatrixCenterOffset = matrixCenterOffset;
        }
        if (matrixAngle != prevMatrixAngle)
            quat = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, matrixAngle * (MathF.PI / 180f));
        if (matrixAngle != prevMatrixAngle || matrixCenter != prevMatrixCenter || matrixScale != prevMatrixScale)
        {
            // Row-vector order: scale first, then rotate, then move to the centre.
            matrix = Matrix4x4.CreateScale(matrixScale) * Matrix4x4.CreateFromQuaternion(quat) * Matrix4x4.CreateTranslation(matrixCenter);
            prevMatrixAngle = matrixAngle;
            prevMatrixCenter = matrixCenter;
            prevMatrixScale = matrixScale;
        }
    }

    /// <summary>
    /// A rectangle of <paramref name="w"/> × <paramref name="h"/> base units centred on the GUI origin, moved by
    /// (<paramref name="x"/>, <paramref name="y"/>) base units and scaled by <see cref="ScaleFactor"/>, in the
    /// coordinates of <see cref="matrix"/>; drawn under it, it is centred on the screen.
    /// </summary>
    public Rect ScaledRectCenter(float x, float y, float w, float h) =>
        ScaledRectCenter(x, y, w, h, Host.Screen.Width, Host.Screen.Height);

    /// <summary><see cref="ScaledRectCenter(float, float, float, float)"/> for a screen of the given size, pixels.</summary>
    public Rect ScaledRectCenter(float x, float y, float w, float h, int screenW, int screenH)
    {
        var s = ScaleFactor;
        return new Rect(
            Round(screenW * 0.5f) - matrixCenter.X + (x - Round(w * 0.5f)) * s,
            Round(screenH * 0.5f) - matrixCenter.Y + (y - Round(h * 0.5f)) * s,
            w * s,
            h * s);
    }

    private string _debugText = "";
    private (int W, int H, float Dpi) _debugFor = (-1, -1, -1);

    /// <summary>
    /// While <see cref="showDebugInfo"/> is set, each pass of the immediate GUI draws the screen's size and density
    /// in the bottom-right corner, under <see cref="matrix"/>.
    /// </summary>
    protected override void OnGui()
    {
        if (!showDebugInfo) return;
        var screen = Host.Screen;
        var key = (screen.Width, screen.Height, screen.Dpi);
        if (key != _debugFor)
        {
            _debugFor = key;
            _debugText = DebugText(screen.Width, screen.Height, screen.Dpi);
        }
        Gui.Matrix = matrix;
        Gui.Label(DebugLabelRect(screen.Width, screen.Height), _debugText);
    }

    /// <summary>Where the debug label goes: the bottom-right corner with a 5-unit margin, 200 × 40 base units.</summary>
    public Rect DebugLabelRect(int screenW, int screenH)
    {
        var s = ScaleFactor;
        return new Rect(screenW - matrixCenter.X - (5 + 200) * s, screenH - matrixCenter.Y - (5 + 40) * s, 200 * s, 40 * s);
    }

    /// <summary>Text of the debug label, such as "1280x720px @ 96.00 dpi".</summary>
    public static string DebugText(int screenW, int screenH, float density) =>
        $"{screenW}x{screenH}px @ {density.ToString("0.00", CultureInfo.InvariantCulture)} dpi";

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour (540.5 gives 540, 541.5 gives 542).</summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public ScreenCtrl? live;
    }
}
