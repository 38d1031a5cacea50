using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>
/// A spinning image drawn with the immediate GUI while a scene loads, sized for the screen's density through
/// <see cref="ScreenCtrl"/>: the texture set in the scene fixes the size in base units, and its copy under the
/// density prefix supplies the pixels. It turns with the game clock, so it stops while the game is paused.
/// </summary>
public sealed class LoadingIndicator : Component
{
    /// <summary>Draw the indicator.</summary>
    public bool on;
    /// <summary>The current rotation.</summary>
    public Quaternion quat = Quaternion.Identity;
    /// <summary>The GUI transform used for the last drawing.</summary>
    public Matrix4x4 matrix = Matrix4x4.Identity;
    /// <summary>Rotation speed, degrees per second of game time; positive turns clockwise on screen.</summary>
    public float speedFactor = 200f;
    /// <summary>The image to spin; replaced at start by its copy under the density prefix (none when there is no copy).</summary>
    public Texture? loadingIndicatorTex;
    /// <summary>Base rectangle in base units: position offset and size of the image.</summary>
    public Rect texRect = new(0, 0, 32, 32);
    /// <summary>Position of the image centre in base units, set by <see cref="Show(Vector2)"/>.</summary>
    public Vector2 offset;

    /// <summary>Shows the indicator centred on the top-left corner of the screen (plus the position of <see cref="texRect"/>).</summary>
    public void Show()
    {
        offset = Vector2.Zero;
        on = true;
    }

    /// <summary>Shows the indicator centred at <paramref name="pos"/>, base units from the top-left corner.</summary>
    public void Show(Vector2 pos)
    {
        offset = pos;
        on = true;
    }

    /// <summary>Hides the indicator.</summary>
    public void Hide() => on = false;

    protected override void OnStart()
    {
        var authored = loadingIndicatorTex;
        if (authored == null) return;
        texRect = texRect with { Width = authored.Width, Height = authored.Height };
        var prefix = ScreenCtrl.instance?.ResourcePath ?? "";
        loadingIndicatorTex = Host.Resources.Load<Texture>(prefix + authored.Name);
    }

    protected override void OnGui()
    {
        if (!on || loadingIndicatorTex == null) return;
        var ctrl = ScreenCtrl.instance;
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        var s = ctrl?.ScaleFactor ?? 1f;
        // Without a ScreenCtrl the GUI origin stays where its default would put it: the middle of the screen.
        var c = ctrl?.matrixCenter ?? new Vector3(ScreenCtrl.Round(w * 0.5f), ScreenCtrl.Round(h * 0.5f), 0);

        quat = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.GameTime * speedFactor * MathUtil.Deg2Rad);
        var t = c - new Vector3(w * 0.5f, h * 0.5f, 0) + new Vector3(offset.X * s, offset.Y * s, 0);
        // Row-vector order: scale, then rotation, then translation.
        matrix = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(quat) * Matrix4x4.CreateTranslation(t);
        Gui.Matrix = matrix;
        var rect = ctrl != null
            ? ctrl.ScaledRectCenter(texRect.X, texRect.Y, texRect.Width, texRect.Height)
            : CentredRect(texRect, w, h, c);
        Gui.DrawTexture(rect, loadingIndicatorTex);
    }

    private static Rect CentredRect(Rect r, int w, int h, Vector3 c) =>
        new(ScreenCtrl.Round(w * 0.5f) - c.X + r.X - ScreenCtrl.Round(r.Width * 0.5f),
            ScreenCtrl.Round(h * 0.5f) - c.Y + r.Y - ScreenCtrl.Round(r.Height * 0.5f), r.Width, r.Height);
}
