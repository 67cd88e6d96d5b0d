using System.Globalization;
using Kestrel.Lua;

namespace Kestrel.Fuzz.Tests;

/// <summary>
/// The entry point of this assembly when run as a program: the cases that could end the process run
/// here, in a child, so that a crash is an exit code for the test to report and not the end of the run.
/// </summary>
public static class FuzzProgram
{
    public const string BYTECODE = "bytecode";

    public static int Main(string[] args)
    {
        switch (args)
        {
            case [BYTECODE, var seed, var cases]:
                return BytecodeCases(int.Parse(seed, CultureInfo.InvariantCulture), int.Parse(cases, CultureInfo.InvariantCulture));
            default:
                Console.Error.WriteLine($"usage: Kestrel.Fuzz.Tests {BYTECODE} <seed> <cases>");
                return 2;
        }
    }

    /// <summary>
    /// Precompiled chunks as the script build stores them, each damaged by a few random bit flips,
    /// loaded and (when they load) run. Prints "done inputs refused ran"; the last case started is
    /// printed before it runs, so a crash names it.
    /// </summary>
    private static int BytecodeCases(int seed, int cases)
    {
        using var lua = new LuaState();
        using var dump = (LuaFunction)lua.DoString("""
            return function(i)
              local sources = {
                "local t = ... local s = 0 for k = 1, #t do s = s + t[k].v * 2 end return s",
                "local a, b = ... return string.rep(tostring(a), 3) .. (b or ''), { x = a, y = { b } }",
                "local function f(n) if n < 2 then return n end return f(n - 1) + f(n - 2) end return f(10)",
                "local o = setmetatable({}, { __index = function(_, k) return k .. '!' end }) return o.a, o[1]",
              }
              return string.dump(loadstring(sources[i]), i % 2 == 0)
            end
            """)[0]!;
        var chunks = Enumerable.Range(1, 4).Select(i => dump.Invoke<int, byte[]>(i)).ToArray(); // string.dump seals what it writes
        var random = new Random(seed);
        int refused = 0, ran = 0;
        for (int i = 0; i < cases; i++)
        {
            var chunk = (byte[])chunks[random.Next(chunks.Length)].Clone();
            // Distinct bits, so that two flips never cancel out.
            var bits = new HashSet<int>();
            int flips = 1 + random.Next(3);
            while (bits.Count < flips) bits.Add(random.Next(chunk.Length * 8));
            foreach (int bit in bits) chunk[bit / 8] ^= (byte)(1 << (bit % 8));
            Console.Out.WriteLine($"case {i}");
            try
            {
                using var fn = lua.Load(chunk, "@Logic/Fuzz.lua");
                try
                {
                    fn.Call(5, "x");
                }
                catch (LuaException)
                {
                    // A Lua error is an allowed ending of a chunk that loaded.
                }
                ran++;
            }
            catch (LuaException e) when (e.Message.Contains("Fuzz.lua", StringComparison.Ordinal))
            {
                refused++;
            }
        }
        Console.Out.WriteLine($"done {cases} {refused} {ran}");
        return 0;
    }
}
