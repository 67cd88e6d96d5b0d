/*
 * Pins the exact numbers `FixedRandom` draws, since a given seed must give the same sequence in C#
 * and in Lua. The generator's state is static and shared by both sides, so it is reset before and
 * after a test; within a test the order of the draws decides which expected entry applies.
 */
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Utilities;

public sealed class FixedRandomTests : IDisposable
{
    // After Initialize(1): x = 1, y = 842502087, z = 3579807591, w = 273326509. The first step:
    // t = 1 ^ (1 << 11) = 2049; w = w ^ (w >> 19) ^ t ^ (t >> 8) = 273326509 ^ 521 ^ 2049 ^ 8.
    private const uint FirstAfterSeed1 = (273326509u ^ (273326509u >> 19) ^ 2049u ^ (2049u >> 8)) & 0x7FFFFFFF;

    // The same steps carried on by hand.
    private static readonly int[] AfterSeed1 = [(int)FirstAfterSeed1, 512579540, 935370717, 1925318465, 932236663];

    // Before any Initialize w is 0: the first step gives 0 ^ 0 ^ 2049 ^ 8 = 2057.
    private static readonly int[] FromStart = [2049 ^ 8, 247985785, 663370873, 663365768, 667565104];

    public FixedRandomTests() => FixedRandom.ResetToStart();

    public void Dispose() => FixedRandom.ResetToStart();

    private static int[] Draw(int n) => Enumerable.Range(0, n).Select(_ => FixedRandom.GetRawRandom()).ToArray();

    [Fact]
    public void The_sequence_follows_the_xorshift_steps()
    {
        Assert.Equal(273329069u, FirstAfterSeed1);
        Assert.Equal(FromStart, Draw(5));
        FixedRandom.Initialize(1);
        Assert.Equal(AfterSeed1, Draw(5));
        FixedRandom.Initialize(1);
        Assert.Equal(AfterSeed1, Draw(5));
        Assert.NotEqual(FromStart, AfterSeed1);
    }

    [Fact]
    public void Ranged_draws_take_the_remainder_and_a_zero_count_draws_nothing()
    {
        FixedRandom.Initialize(1);
        // A zero count returns 0 without advancing the generator, so the next draw still uses
        // entry 0: 273329069 % 10 = 9.
        Assert.Equal(0, FixedRandom.GetRandom(0));
        Assert.Equal(AfterSeed1[0] % 10, FixedRandom.GetRandom(10));
        Assert.Equal(AfterSeed1[1] % 5, FixedRandom.GetRandom(-5));
        Assert.InRange(AfterSeed1[1] % 5, 0, 4);
        Assert.Equal(AfterSeed1[2] % 1, FixedRandom.GetRandom(1));
        // A divisor larger than the draw leaves it whole. The same holds for `int.MinValue` below,
        // whose magnitude 2^31 exceeds any 31-bit draw.
        Assert.Equal(AfterSeed1[3], FixedRandom.GetRandom(long.MaxValue));
        Assert.Equal(AfterSeed1[4], FixedRandom.GetRandom(int.MinValue));
    }

    [Fact]
    public void Seeds_are_unsigned_words()
    {
        // -1 and 4294967295 share the same low 32 bits, so they seed alike. The first step has t =
        // 2047, and 273326509 ^ 521 ^ 2047 ^ 7 = 273327196.
        FixedRandom.Initialize(-1);
        var negative = Draw(3);
        FixedRandom.Initialize(4294967295);
        Assert.Equal(negative, Draw(3));
        Assert.Equal([273327196, 512579621, 935366700], negative);
        FixedRandom.Initialize(42);
        Assert.Equal(42, FixedRandom.Seed);
        FixedRandom.Seed = -2;
        Assert.Equal(4294967294, FixedRandom.Seed);
    }

    [Fact]
    public void Scripts_seed_and_draw_the_same_numbers()
    {
        using var lua = new LuaState();
        LuaBindings.Register(lua);
        // `GetRandom(0)` sits between two raw draws to show from Lua too that it uses none up: `c`
        // is the second entry, not the third.
        var r = lua.DoString("""
            FixedRandom.Initialize(1)
            local a, b = FixedRandom.GetRawRandom(), FixedRandom.GetRandom(0)
            local c = FixedRandom.GetRawRandom()
            FixedRandom.Seed = 7
            return a, b, c, FixedRandom.Seed
            """);
        Assert.Equal([(double)AfterSeed1[0], 0.0, AfterSeed1[1], 7.0], r.Select(Convert.ToDouble));
    }
}
