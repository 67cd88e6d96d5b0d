namespace Kestrel.Engine;

/// <summary>
/// The channel by which native code calls a method of a named scene object: "call
/// <c>method</c>(<c>message</c>) on the object <c>objectName</c>". Any thread may send; the message is
/// delivered on the main thread in a later frame (the dispatch phase), in sending order, to every
/// component of the first active object of that name that implements <see cref="INativeMessageReceiver"/>.
/// A message nobody takes is logged as a warning and dropped.
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string method, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        var text = message ?? "";
        MainThreadDispatcher.Post(() => Deliver(objectName, method, text));
    }

    /// <summary>Delivers at once; the caller is on the main thread. Returns whether a component took it.</summary>
    public static bool Deliver(string objectName, string method, string message)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Log.Warning($"native message {method} for '{objectName}' dropped: there is no such active object");
            return false;
        }
        bool taken = false;
        foreach (var receiver in target.GetComponents<INativeMessageReceiver>())
            taken |= receiver.OnNativeMessage(method, message);
        if (!taken) Log.Warning($"native message {method} for '{objectName}' dropped: no component of the object has that method");
        return taken;
    }
}
