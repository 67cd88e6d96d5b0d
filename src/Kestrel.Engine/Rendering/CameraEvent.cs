namespace Kestrel.Engine;

/// <summary>Points in a camera's drawing at which attached command lists run.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque = 0,
    AfterForwardOpaque = 1,
    BeforeForwardAlpha = 2,
    /// <summary>After transparent geometry, the camera's canvases included.</summary>
    AfterForwardAlpha = 3,
    AfterEverything = 4,
}

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
