namespace Kestrel.Tools.Content;

/// <summary>Bad input to a content build; the message names the file.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
