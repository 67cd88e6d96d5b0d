using Kestrel.Engine;

namespace Kestrel;

/// <summary>An authored list of materials that scripts fetch by index; an index out of range gives the first.</summary>
public class MaterialCache : Behaviour
{
    public List<Material?>? materials = [];

    /// <summary>The material at <paramref name="index"/> (below 0 or past the end: the first); none for an empty list.</summary>
    public Material? GetMaterial(int index)
    {
        if (materials is not { Count: > 0 } list) return null;
        if (index < 0 || index >= list.Count) index = 0;
        return list[index];
    }

    protected override void OnDestroy()
    {
        materials?.Clear();
        materials = null;
    }
}
