using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>
/// Base of the components that extend a physics-driven vehicle: when it first becomes active it finds the
/// vehicle controller on its object, subscribes to the controller's collisions and calls
/// <see cref="Initialization"/>. Derived components override the three slots.
/// </summary>
public abstract class SolidVehicleExtension : Component
{
    /// <summary>The vehicle controller on the same object, or none.</summary>
    public VehicleController? VehicleController { get; private set; }

    protected override void OnStart()
    {
        VehicleController = GetComponent<VehicleController>();
        if (VehicleController != null) VehicleController.VehicleCollisionEnter += HandleCollision;
        Initialization();
    }

    protected override void OnDestroyed()
    {
        if (VehicleController != null) VehicleController.VehicleCollisionEnter -= HandleCollision;
    }

    private void HandleCollision(Collision collision)
    {
        // A disabled extension does not react, as it gets no frame updates either.
        if (IsActiveAndEnabled) OnVehicleCollisionEnter(collision);
    }

    /// <summary>Once, after the controller was found.</summary>
    protected virtual void Initialization() { }

    /// <summary>Every frame.</summary>
    protected override void OnUpdate() { }

    /// <summary>Each collision the controller reports.</summary>
    protected virtual void OnVehicleCollisionEnter(Collision collision) { }
}
