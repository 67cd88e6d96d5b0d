using System.Numerics;

namespace Kestrel.Engine;

public enum InputEventType
{
    KeyDown = 0,
    KeyUp = 1,
    MouseDown = 2,
    MouseUp = 3,
    /// <summary>Typed text (one character, or a surrogate pair).</summary>
    Text = 4,
}

/// <summary>The modifier keys held when a key event happened.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Command = 8,
}

/// <summary>
/// One key, button or text event of a frame, in the order the devices reported them: a quick click or key
/// tap is a down and an up in the same frame, and keys repeated by the keyboard are downs marked
/// <see cref="repeat"/>.
/// </summary>
public readonly record struct InputEvent(InputEventType type, KeyCode key, int button, Vector2 position, KeyModifiers modifiers, bool repeat, string? text)
{
    public bool shift => (modifiers & KeyModifiers.Shift) != 0;
    public bool control => (modifiers & KeyModifiers.Control) != 0;
}
