using Kestrel.Engine;

namespace Kestrel;

/// <summary>The system clipboard's text, through the engine's window.</summary>
public static class Clipboard
{
    public static string GetText() => EngineLoop.Window.ClipboardText;

    public static void SetText(string text) => EngineLoop.Window.ClipboardText = text ?? "";
}
