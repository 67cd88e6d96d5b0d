namespace Kestrel;

/// <summary>A UI group the form manager makes at start, as a scene names it: its name and depth.</summary>
[Serializable]
public sealed class UIGroup
{
    public string m_Name = "";
    public int m_Depth;
}
