namespace Kestrel.Lua.Protobuf;

/// <summary>
/// A read cursor over a copy of some bytes (the "pb.slice" objects): a current view with a position, and a
/// stack of outer views that <see cref="Enter"/> saves and <see cref="Leave"/> restores, so a script can step
/// into a length-delimited value and back out.
/// </summary>
public sealed class PbSlice
{
    private readonly Stack<(int Start, int End, int Pos)> m_Outer = new();
    private byte[] m_Data = [];

    public PbSlice(ReadOnlySpan<byte> data) => Reset(data);

    /// <summary>Start and end of the current view in the data, and the read position (all 0-based).</summary>
    public int Start { get; private set; }
    public int End { get; private set; }
    public int Position { get; set; }

    public ReadOnlySpan<byte> Data => m_Data;

    /// <summary>The whole current view.</summary>
    public ReadOnlySpan<byte> View => m_Data.AsSpan(Start, End - Start);

    /// <summary>Bytes of the view not read yet.</summary>
    public int Remaining => End - Position;

    /// <summary>Views saved by <see cref="Enter"/>, plus the current one.</summary>
    public int Level => m_Outer.Count + 1;

    public void Reset(ReadOnlySpan<byte> data)
    {
        m_Data = data.ToArray();
        m_Outer.Clear();
        Start = Position = 0;
        End = m_Data.Length;
    }

    /// <summary>The saved view of level <paramref name="level"/> (1 is the outermost), or null.</summary>
    public (int Start, int End, int Pos)? GetLevel(int level)
    {
        if (level < 1 || level > Level) return null;
        if (level == Level) return (Start, End, Position);
        var saved = m_Outer.ToArray(); // innermost first
        return saved[saved.Length - level];
    }

    /// <summary>Enters the bytes [start, end) of the data, saving the current view.</summary>
    public void Enter(int start, int end, int resumeAt)
    {
        m_Outer.Push((Start, End, resumeAt));
        Start = Position = start;
        End = end;
    }

    /// <summary>Leaves up to <paramref name="count"/> views; returns the level reached.</summary>
    public int Leave(int count)
    {
        while (count-- > 0 && m_Outer.Count > 0)
        {
            var (start, end, pos) = m_Outer.Pop();
            Start = start;
            End = end;
            Position = pos;
        }
        return Level;
    }

    public override string ToString() => $"pb.Slice: {Remaining} of {End - Start} bytes";
}
