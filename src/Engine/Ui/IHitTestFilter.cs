using System.Numerics;

namespace Engine;

/// <summary>
/// A per-control filter of pointer hits. Every enabled component implementing it, on the hit widget's object
/// and on its ancestors up to the canvas, must accept the point; otherwise the pointer passes through to the
/// widgets below.
/// </summary>
public interface IHitTestFilter
{
    /// <param name="screenPoint">The pointer in screen pixels (y down).</param>
    /// <param name="camera">The camera of the canvas; none for canvases drawn over the whole window.</param>
    bool IsHitValid(Vector2 screenPoint, Camera? camera);
}
