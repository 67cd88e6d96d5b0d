using System.Collections.Concurrent;

namespace Kestrel.Engine;

/// <summary>
/// A GLSL program with one or more passes, found by name. Programs are compiled on the graphics
/// device at first use; a pass that fails to compile is reported once and drawn with the built-in one.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_PropertyIds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_PropertyNames = new();
    private static int s_NextPropertyId;

    private readonly ShaderPass[] m_Passes;
    private readonly Rendering.ShaderHandle[] m_Handles;
    private readonly bool[] m_Failed;
    private Rendering.IGraphicsDevice? m_Device;

    private Shader(string name, ShaderPass[] passes)
    {
        this.name = name;
        m_Passes = passes;
        m_Handles = new Rendering.ShaderHandle[passes.Length];
        m_Failed = new bool[passes.Length];
    }

    public int passCount => m_Passes.Length;

    public IReadOnlyList<ShaderPass> passes => m_Passes;

    /// <summary>Makes a shader and makes it findable by its name (a later one of the same name replaces it).</summary>
    public static Shader Create(string name, params ShaderPass[] passes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (passes.Length == 0) throw new ArgumentException($"Shader '{name}' needs at least one pass.", nameof(passes));
        var s = new Shader(name, passes);
        lock (s_ByName) s_ByName[name] = s;
        return s;
    }

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        lock (s_ByName) return s_ByName.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
    }

    /// <summary>The engine's number for a parameter name, the same for the whole run.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_PropertyIds.GetOrAdd(name, static n =>
        {
            int id = Interlocked.Increment(ref s_NextPropertyId);
            s_PropertyNames[id] = n;
            return id;
        });
    }

    internal static string PropertyName(int id) =>
        s_PropertyNames.TryGetValue(id, out var n) ? n : throw new ArgumentException($"{id} is not a shader parameter id.", nameof(id));

    internal Rendering.ShaderHandle GetPassHandle(Rendering.IGraphicsDevice device, int pass)
    {
        if ((uint)pass >= (uint)m_Passes.Length) pass = 0;
        if (!ReferenceEquals(device, m_Device))
        {
            Array.Clear(m_Handles);
            Array.Clear(m_Failed);
            m_Device = device;
        }
        if (m_Handles[pass].IsNone && !m_Failed[pass])
        {
            var p = m_Passes[pass];
            try
            {
                m_Handles[pass] = device.CreateShader(p.VertexSource, p.FragmentSource);
            }
            catch (Rendering.ShaderCompileException e)
            {
                m_Failed[pass] = true;
                Log.Error($"Shader '{name}' pass {pass}: {e.Message}");
            }
        }
        return m_Handles[pass];
    }

    private protected override void OnObjectDestroyed()
    {
        if (m_Device is not null)
            foreach (var h in m_Handles)
                if (!h.IsNone) m_Device.DestroyShader(h);
        Array.Clear(m_Handles);
        lock (s_ByName)
            if (s_ByName.TryGetValue(name, out var s) && ReferenceEquals(s, this)) s_ByName.Remove(name);
    }
}
