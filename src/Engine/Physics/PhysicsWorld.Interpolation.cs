using System.Numerics;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Number of enabled rigid bodies that ask for interpolation; none means nothing to do each frame.</summary>
    private int _interpolatedCount;

    /// <summary>
    /// Before the frame's fixed steps. When steps will run, bodies showing an in-between pose get their physics
    /// pose back, so that physics callbacks and the step start from it; when none will, the shown pose moves on.
    /// </summary>
    protected override void OnFrameBegin()
    {
        if (_interpolatedCount == 0) return;
        var dt = Host.Time.FixedDeltaTime;
        if (dt <= 0) return;
        // The same test the host's fixed-step loop makes once it has added this frame's time.
        var gathered = Host.FixedStepRemainder + Host.Time.FrameDeltaUnscaled;
        if (gathered >= dt - 1e-6f) RestorePhysicsPoses();
        else ShowInterpolatedPoses(gathered / dt);
    }

    internal void InterpolationChanged(bool on) => _interpolatedCount += on ? 1 : -1;

    private static bool Interpolates(PhysicsBody b) => b.RigidBody is { Interpolate: true, IsFrozen: false };

    /// <summary>Remembers the pose each interpolated body starts the step from.</summary>
    private void RecordStartPoses()
    {
        if (_interpolatedCount == 0) return;
        foreach (var b in _movers)
            if (Interpolates(b)) b.RecordStartPose();
    }

    /// <summary>After a step inside the frame loop: shows in-between poses when it was the frame's last step.</summary>
    private void AfterStepInterpolation(float dt)
    {
        if (_interpolatedCount == 0) return;
        foreach (var b in _movers)
            if (Interpolates(b)) b.RecordEndPose();
        if (!Host.Time.InFixedStep) return;
        var remainder = Host.FixedStepRemainder;
        if (remainder < Host.Time.FixedDeltaTime - 1e-6f) ShowInterpolatedPoses(remainder / dt);
    }

    private void RestorePhysicsPoses()
    {
        foreach (var b in _bodies)
            if (b.ShowsInterpolatedPose) b.RestorePhysicsPose();
    }

    private void ShowInterpolatedPoses(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        foreach (var b in _movers)
            if (Interpolates(b)) b.ShowInterpolatedPose(alpha);
    }
}
