namespace Kestrel;

/// <summary>
/// The host application's current activity on Android, as the engine's bridge to Java code reaches
/// it: a method called by name with text arguments, returning its text result (null for none). A
/// failure inside the native method comes back as an exception.
/// </summary>
public interface INativeActivity
{
    string? Call(string method, params string[] args);
}
