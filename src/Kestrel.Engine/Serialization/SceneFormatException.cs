namespace Kestrel.Engine.Serialization;

/// <summary>A scene file or template that cannot be read; the message names the document and the place.</summary>
public sealed class SceneFormatException(string message) : Exception(message);
