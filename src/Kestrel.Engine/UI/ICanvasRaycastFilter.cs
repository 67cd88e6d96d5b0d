using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>A component that can refuse ray casts at some screen points for the graphics on and under its object.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
