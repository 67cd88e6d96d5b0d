namespace Kestrel;

/// <summary>One entry of a version file: the file key, the resource version whose folder holds it, its MD5 and its size.</summary>
public readonly record struct VersionFile(string file, string version, string md5, long length);
