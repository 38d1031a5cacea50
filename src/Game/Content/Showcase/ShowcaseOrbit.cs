/*
 * Advances one angle in late update, once the frame's ordinary updates are done, and rebuilds both
 * position and aim from it, so no error builds up in the path.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Showcase;

/// <summary>Circles the camera slowly around a point, looking at it.</summary>
public sealed class ShowcaseOrbit : Component
{
    public Vector3 Target { get; set; }
    public float Distance { get; set; } = 15;
    public float Height { get; set; } = 6;
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 6;
    public float Angle { get; set; } = 200;

    protected override void OnStart() => Place();

    protected override void OnLateUpdate()
    {
        Angle += Speed * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float a = Angle * MathUtil.Deg2Rad;
        // At 0 degrees the camera is on Target's +Z side, at 90 on +X.
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Distance, Height, MathF.Cos(a) * Distance);
        Transform.LookAt(Target);
    }
}
