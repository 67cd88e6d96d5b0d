namespace Kestrel.Engine;

/// <summary>
/// Marks a non-public field as part of a component's settings: scene files may set it and
/// cloning copies it. Public fields are settings without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of scene files and clones.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }
