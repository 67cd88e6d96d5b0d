namespace Kestrel;

/// <summary>
/// One process-wide pseudo-random generator with a fixed algorithm (xorshift over 128 bits), so scripts
/// that seed it alike draw the same numbers on every device and on the server.
/// </summary>
public static class FixedRandom
{
    public const uint Y = 842502087;
    public const uint Z = 3579807591;
    public const uint W = 273326509;

    private static readonly Lock s_Lock = new();
    private static uint s_X = 1, s_Y = Y, s_Z = Z, s_W;

    /// <summary>The x word of the state; a value set is taken modulo 2³², as the unsigned word it is.</summary>
    public static long Seed
    {
        get { lock (s_Lock) return s_X; }
        set { lock (s_Lock) s_X = unchecked((uint)value); }
    }

    /// <summary>Seeds the generator (modulo 2³²: a negative seed stands for the same unsigned word).</summary>
    public static void Initialize(long seed)
    {
        lock (s_Lock)
        {
            s_X = unchecked((uint)seed);
            s_Y = Y;
            s_Z = Z;
            s_W = W;
        }
    }

    /// <summary>One step of the generator: a number from 0 to 2,147,483,647.</summary>
    public static int GetRawRandom()
    {
        lock (s_Lock)
        {
            uint t = s_X ^ (s_X << 11);
            s_X = s_Y;
            s_Y = s_Z;
            s_Z = s_W;
            s_W = s_W ^ (s_W >> 19) ^ t ^ (t >> 8);
            return (int)(s_W & 0x7FFFFFFF);
        }
    }

    /// <summary>A number from 0 to |<paramref name="count"/>| − 1; 0 for a count of 0, which draws nothing.</summary>
    public static int GetRandom(long count)
    {
        if (count == 0) return 0;
        return (int)(GetRawRandom() % count);
    }

    /// <summary>The state before any seeding, as at process start.</summary>
    internal static void ResetToStart()
    {
        lock (s_Lock)
        {
            s_X = 1;
            s_Y = Y;
            s_Z = Z;
            s_W = 0;
        }
    }
}
