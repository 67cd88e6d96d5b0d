namespace Kestrel.Engine;

/// <summary>
/// A component that takes messages sent by the native side of the application through
/// <see cref="NativeMessages"/>: the receiving object is found by name, and each of its components
/// that implements this is offered the message on the main thread.
/// </summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles <paramref name="method"/> with its text argument; returns false when the component has no such method.</summary>
    bool OnNativeMessage(string method, string message);
}
