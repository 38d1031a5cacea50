using System.Globalization;
using System.Numerics;
using Engine;
using Game.Platform.Json;
using Game.Platform.Location;
using Game.Platform.Web;
using Game.Shell;

namespace Game.Country;

/// <summary>A marker component for scenes that show the country; it has no fields and no behaviour.</summary>
public sealed class DisplayCountry : Component
{
}
