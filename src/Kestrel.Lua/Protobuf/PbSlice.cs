namespace Kestrel.Lua.Protobuf;

/// <summary>
/// A read cursor over a copy of some bytes (the "pb.slice" objects). It has a current view (an origin that
/// positions count from, a read position and an end) and a stack of saved views: entry 0 is always the whole
/// data (the base), and <see cref="Enter"/> saves the current view so that <see cref="Leave"/> can restore it.
/// A raw slice (made over memory by "pb.unsafe") has a view but no levels.
/// </summary>
public sealed class PbSlice
{
    private readonly List<(int Origin, int Pos, int End)> m_Saved = [];
    private byte[] m_Data = [];

    public PbSlice(ReadOnlySpan<byte> data, int start, int end, bool raw = false)
    {
        Raw = raw;
        Reset(data, start, end);
    }

    /// <summary>Made over raw memory: levels, enter and leave are refused.</summary>
    public bool Raw { get; }

    /// <summary>Origin, read position and end of the current view in the data (0-based, end exclusive).</summary>
    public int Origin { get; private set; }
    public int Position { get; set; }
    public int End { get; private set; }

    /// <summary>The current view from its origin.</summary>
    public ReadOnlySpan<byte> View => m_Data.AsSpan(Origin, End - Origin);

    /// <summary>The bytes of the view not read yet.</summary>
    public ReadOnlySpan<byte> Unread => m_Data.AsSpan(Position, End - Position);

    /// <summary>The number of levels: 0 for an empty slice, 1 after it was made, one more per <see cref="Enter"/>.</summary>
    public int Level => m_Saved.Count;

    /// <summary>Starts again over <paramref name="data"/>, reading bytes [start, end).</summary>
    public void Reset(ReadOnlySpan<byte> data, int start, int end)
    {
        m_Data = data.ToArray();
        m_Saved.Clear();
        Origin = 0;
        Position = start;
        End = end;
        if (!Raw) m_Saved.Add((0, 0, m_Data.Length));
    }

    /// <summary>Forgets everything: an empty slice at level 0.</summary>
    public void Clear()
    {
        m_Data = [];
        m_Saved.Clear();
        Origin = Position = End = 0;
    }

    /// <summary>The view of level <paramref name="level"/> (0 the base, <see cref="Level"/> the current one), or null.</summary>
    public (int Origin, int Pos, int End)? GetLevel(int level)
    {
        if (level < 0 || level > Level) return null;
        if (level == Level) return (Origin, Position, End);
        return m_Saved[level];
    }

    /// <summary>Saves the current view (to resume at <paramref name="resumeAt"/>) and makes [origin, end) current, reading from <paramref name="pos"/>.</summary>
    public void Enter(int origin, int pos, int end, int resumeAt)
    {
        m_Saved.Add((Origin, resumeAt, End));
        Origin = origin;
        Position = pos;
        End = end;
    }

    /// <summary>Leaves <paramref name="count"/> levels (0 &lt; count ≤ <see cref="Level"/>): all of them is back to the base.</summary>
    public void Leave(int count)
    {
        int target = Level - count;
        if (target <= 0)
        {
            m_Saved.RemoveRange(1, m_Saved.Count - 1);
            (Origin, Position, End) = (0, 0, m_Data.Length);
            return;
        }
        (Origin, Position, End) = m_Saved[target];
        m_Saved.RemoveRange(target, m_Saved.Count - target);
    }

    public override string ToString() => Raw ? "pb.Slice (raw)" : "pb.Slice";
}
