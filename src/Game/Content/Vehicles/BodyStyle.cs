namespace Game.Content.Vehicles;

/// <summary>The silhouette of a wheeled car.</summary>
public enum BodyStyle
{
    Hatch,
    Coupe,
    Muscle,
    Truck,
    Formula,
    Van,
}
