namespace Kestrel.Engine;

/// <summary>Named drawing layers, drawn in the order they were added; "Default" is the first. Unknown names count as "Default".</summary>
public static class SortingLayer
{
    private static readonly List<string> s_Layers = ["Default"];

    public static IReadOnlyList<string> layers => s_Layers;

    /// <summary>Adds a layer drawn above all existing ones; a known name keeps its place.</summary>
    public static void Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!s_Layers.Contains(name)) s_Layers.Add(name);
    }

    /// <summary>The drawing position of a layer: higher draws later (on top).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        int i = name is null ? -1 : s_Layers.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}
