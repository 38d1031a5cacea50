using Engine;

namespace Game.Content.Showcase;

/// <summary>Makes a box's hits that are hard enough heard (at most one every tenth of a second per box).</summary>
public sealed class ImpactCounter : Component
{
    private float _quietUntil;

    public BoxSpawner? Spawner { get; set; }

    protected override void OnCollisionBegin(Collision collision)
    {
        var speed = collision.RelativeVelocity.Length();
        if (speed < 1.5f || Time.GameTime < _quietUntil) return;
        _quietUntil = Time.GameTime + 0.1f;
        Spawner?.Impact(collision.Point, speed);
    }
}
