namespace Kestrel.Engine;

/// <summary>What a layer of an <see cref="Animator"/> plays now.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? m_Name;
    private readonly string? m_Layer;

    internal AnimatorStateInfo(string layer, string name, float normalizedTime, float length, float speed, bool loop)
    {
        m_Layer = layer;
        m_Name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Passes played: the whole part counts completed passes, the fraction is the way through the current one. It goes past 1 whether or not the state loops.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds one pass takes at the state's speed.</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }

    public int shortNameHash => Animator.StringToHash(m_Name ?? "");
    public int fullPathHash => Animator.StringToHash(m_Layer + "." + m_Name);

    /// <summary>Whether the state is called <paramref name="name"/>, alone or after its layer's name and a dot ("Base Layer.idle").</summary>
    public bool IsName(string name) => m_Name is not null && (name == m_Name || name == m_Layer + "." + m_Name);
}
