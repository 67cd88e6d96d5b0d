namespace Kestrel.Engine;

/// <summary>
/// A set of the 32 scene layers, one bit per layer, as physics queries filter by. Layers are named in
/// a project-wide table; the first few have the engine's usual names.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string?[] s_Names = new string?[32];

    static LayerMask()
    {
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
    }

    private int m_Mask;

    public LayerMask(int value) => m_Mask = value;

    public int value
    {
        readonly get => m_Mask;
        set => m_Mask = value;
    }

    public static implicit operator int(LayerMask mask) => mask.m_Mask;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether <paramref name="layer"/> is in the set.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (m_Mask & (1 << layer)) != 0;

    /// <summary>The name of a layer, or the empty string for an unnamed or out-of-range one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_Names[layer] ?? "" : "";

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++)
            if (s_Names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer for the whole project (scenes refer to layers by number; scripts may by name).</summary>
    public static void SetLayerName(int layer, string? layerName)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        s_Names[layer] = string.IsNullOrEmpty(layerName) ? null : layerName;
    }

    public readonly bool Equals(LayerMask other) => m_Mask == other.m_Mask;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => m_Mask;
    public static bool operator ==(LayerMask a, LayerMask b) => a.m_Mask == b.m_Mask;
    public static bool operator !=(LayerMask a, LayerMask b) => a.m_Mask != b.m_Mask;
    public override readonly string ToString() => $"LayerMask({m_Mask})";
}
