using Engine;

namespace Game.Country;

/// <summary>A marker component for scenes that show the country; it has no fields and no behaviour.</summary>
public sealed class DisplayCountry : Component
{
}
