namespace Kestrel.Engine;

/// <summary>
/// One pass of a shader: GLSL 330 sources of the vertex and fragment stages (null takes the built-in
/// stage). Vertex inputs are <c>vertexPosition</c>, <c>vertexTexCoord</c> and <c>vertexColor</c>; the
/// built-in uniforms are <c>mvp</c>, <c>texture0</c> (the drawn texture) and <c>colDiffuse</c>.
/// </summary>
public sealed record ShaderPass(string? VertexSource, string? FragmentSource);
