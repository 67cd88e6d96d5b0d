namespace Kestrel.Tools.Bundles;

/// <summary>Bad input to a bundle build; the message names the file.</summary>
public sealed class BundleBuildException(string message, Exception? inner = null) : Exception(message, inner);
