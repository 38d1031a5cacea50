using Engine;
using Game.Online;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>Turns its object slowly about the vertical axis (degrees per second of real time).</summary>
public sealed class Turntable : Component
{
    public float Speed = 25f;
    private float _angle;

    protected override void OnUpdate()
    {
        _angle = MathUtil.Wrap360(_angle + Speed * Time.UnscaledDeltaTime);
        Transform.LocalRotation = MathUtil.Euler(0, _angle, 0);
    }
}
