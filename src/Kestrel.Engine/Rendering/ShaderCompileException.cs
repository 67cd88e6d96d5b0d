namespace Kestrel.Engine.Rendering;

/// <summary>A shader program that the graphics device refused to compile or link.</summary>
public sealed class ShaderCompileException(string message) : Exception(message);
