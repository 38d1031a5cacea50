using System.Numerics;
using Engine;

namespace Game.Shell;

/// <summary>Lets taps reach its control only while the control's object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IHitTestFilter
{
    public bool IsHitValid(Vector2 screenPoint, Camera? camera) => Object.ActiveInHierarchy;
}
