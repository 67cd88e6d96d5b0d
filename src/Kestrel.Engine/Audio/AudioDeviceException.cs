namespace Kestrel.Engine;

/// <summary>The sound device could not be opened.</summary>
public sealed class AudioDeviceException(string message) : Exception(message);
