namespace Kestrel.Engine;

/// <summary>A bone of a skeleton's setup pose: its parent and its place relative to it.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }

    /// <summary>Offset from the parent bone, in skeleton units (pixels), y up.</summary>
    public float X { get; internal set; }
    public float Y { get; internal set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;

    /// <summary>Only informative (tools draw bones this long).</summary>
    public float Length { get; internal set; }

    public override string ToString() => Name;
}
