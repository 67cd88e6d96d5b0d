/*
 * Carries one shader parameter as a name, a kind and two payload slots; each factory fills the
 * slot its kind uses and leaves the other zero or None, so Kind tells which to read.
 */
using System.Numerics;

namespace Kestrel.Engine.Rendering;

public enum ShaderUniformKind
{
    Float,
    Vector,
    Texture,
}

/// <summary>One named parameter value handed to a shader program for the draws that follow.</summary>
public readonly record struct ShaderUniform(string Name, ShaderUniformKind Kind, Vector4 Value, TextureHandle Texture)
{
    /// <summary>
    /// A scalar travels in X: 0.5 is stored as (0.5, 0, 0, 0).
    /// </summary>
    public static ShaderUniform Float(string name, float value) => new(name, ShaderUniformKind.Float, new Vector4(value, 0, 0, 0), TextureHandle.None);
    public static ShaderUniform Vector(string name, Vector4 value) => new(name, ShaderUniformKind.Vector, value, TextureHandle.None);
    public static ShaderUniform Sampler(string name, TextureHandle texture) => new(name, ShaderUniformKind.Texture, Vector4.Zero, texture);
}
