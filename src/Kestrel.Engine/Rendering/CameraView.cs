using System.Numerics;

namespace Kestrel.Engine.Rendering;

/// <summary>Where a 3D camera stands and what it sees, in the engine's left-handed world.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Forward, Vector3 Up, bool Orthographic, float FieldOfView, float OrthographicSize);
