namespace Kestrel.Engine;

/// <summary>Low-level drawing calls on the active target (see <see cref="RenderTexture.active"/>).</summary>
public static class GL
{
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor) =>
        EngineLoop.Graphics.Clear(backgroundColor, clearColor, clearDepth);
}
