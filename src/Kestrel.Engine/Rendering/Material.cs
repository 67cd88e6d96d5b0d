/*
 * Parameter values are kept in three dictionaries by kind, keyed by the ids that
 * Shader.PropertyToID gives for names; the string overloads translate the name and forward.
 * Nothing reaches the device until Apply, which packs the values into uniforms and selects one
 * shader pass. Setters raise version even when the new value equals the old one. IsPlainDefault
 * does not look at textures, and lets a renderer skip Apply altogether.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A shader with values for its named parameters: floats, vectors (colours are vectors) and textures.
/// "_MainTex" is the texture drawn when the drawing element has none of its own; "_Color" tints.
/// </summary>
public class Material : EngineObject
{
    private static readonly int s_MainTex = Shader.PropertyToID("_MainTex");
    private static readonly int s_Color = Shader.PropertyToID("_Color");

    private readonly Dictionary<int, float> m_Floats = [];
    private readonly Dictionary<int, Vector4> m_Vectors = [];
    private readonly Dictionary<int, Texture?> m_Textures = [];
    private Shader m_Shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_Shader = shader;
        name = shader.name;
    }

    /// <summary>
    /// Values go into dictionaries of its own, so later changes to either material leave the other
    /// alone; the shader and texture objects themselves are shared. The version starts at 0 again,
    /// not at the source's.
    /// </summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        name = source.name;
        foreach (var kv in source.m_Floats) m_Floats[kv.Key] = kv.Value;
        foreach (var kv in source.m_Vectors) m_Vectors[kv.Key] = kv.Value;
        foreach (var kv in source.m_Textures) m_Textures[kv.Key] = kv.Value;
    }

    public Shader shader
    {
        get => m_Shader;
        set { ArgumentNullException.ThrowIfNull(value); m_Shader = value; version++; }
    }

    /// <summary>Changes whenever a value or the shader changes.</summary>
    public int version { get; private set; }

    public int passCount => m_Shader.passCount;

    public Texture? mainTexture
    {
        get => GetTexture(s_MainTex);
        set => SetTexture(s_MainTex, value);
    }

    public Color color
    {
        get => GetColor(s_Color);
        set => SetColor(s_Color, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    /// <summary>
    /// Tells whether a value was set on this material, a null texture included, not whether the
    /// shader declares the name.
    /// </summary>
    public bool HasProperty(int id) => m_Floats.ContainsKey(id) || m_Vectors.ContainsKey(id) || m_Textures.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { m_Floats[id] = value; version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => m_Floats.GetValueOrDefault(id);

    /// <summary>
    /// Integers are stored as floats, which are exact only up to 16,777,216: 16,777,217 reads back
    /// as 16,777,216. GetInt cuts the fraction off, so a float of 2.9 reads as 2.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { m_Vectors[id] = value; version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => m_Vectors.GetValueOrDefault(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.r, value.g, value.b, value.a));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    /// <summary>
    /// An unset colour reads as white, which leaves a tint unchanged, while GetVector gives zero
    /// for the same id.
    /// </summary>
    public Color GetColor(int id) => m_Vectors.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.white;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { m_Textures[id] = value; version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// A texture destroyed after it was set reads as null, though its entry stays in the
    /// dictionary.
    /// </summary>
    public Texture? GetTexture(int id) => m_Textures.TryGetValue(id, out var t) && t is not null && !t.IsDestroyed ? t : null;

    /// <summary>Makes pass <paramref name="pass"/> of the shader draw what follows, with this material's values.</summary>
    internal void Apply(Rendering.IGraphicsDevice device, int pass)
    {
        // A destroyed shader, or a pass that yields no handle, falls back to the device's default
        // shader, and the material's values are not sent.
        var handle = m_Shader.IsDestroyed ? Rendering.ShaderHandle.None : m_Shader.GetPassHandle(device, pass);
        if (handle.IsNone)
        {
            device.SetShader(Rendering.ShaderHandle.None, default);
            return;
        }
        // Sized for every entry; skipping _MainTex leaves a slot unused, so only the filled part
        // is passed on. Two floats, one vector and two textures, _MainTex among them, give 5 slots
        // and n = 4.
        Span<Rendering.ShaderUniform> uniforms = new Rendering.ShaderUniform[m_Floats.Count + m_Vectors.Count + m_Textures.Count];
        int n = 0;
        foreach (var kv in m_Floats) uniforms[n++] = Rendering.ShaderUniform.Float(Shader.PropertyName(kv.Key), kv.Value);
        foreach (var kv in m_Vectors) uniforms[n++] = Rendering.ShaderUniform.Vector(Shader.PropertyName(kv.Key), kv.Value);
        foreach (var kv in m_Textures)
        {
            if (kv.Key == s_MainTex) continue; // drawn as the texture of the triangles themselves
            var tex = kv.Value is { IsDestroyed: false } t ? t.GetHandle(device) : Rendering.TextureHandle.None;
            uniforms[n++] = Rendering.ShaderUniform.Sampler(Shader.PropertyName(kv.Key), tex);
        }
        device.SetShader(handle, uniforms[..n]);
    }

    /// <summary>True when drawing with this material is drawing with the built-in program and no values.</summary>
    internal bool IsPlainDefault => ReferenceEquals(m_Shader, BuiltinShaders.DefaultShader) && m_Floats.Count == 0 && m_Vectors.Count == 0;
}
