namespace Kestrel.Tools.Package;

/// <summary>A third-party file that goes into a package: where it comes from, where it goes, and the licence file that covers it.</summary>
public sealed record BundledFile(string Source, string Target, string What, string LicenceName, string LicenceSource);
