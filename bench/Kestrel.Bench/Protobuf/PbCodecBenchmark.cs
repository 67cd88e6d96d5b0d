using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Kestrel.Bench.Protobuf.Schema;
using Kestrel.Lua;
using Kestrel.Lua.Protobuf;

namespace Kestrel.Bench.Protobuf;

/// <summary>
/// Encoding and decoding a typical player record (nested messages, repeated fields, a map) by "pb" from
/// Lua, against Google.Protobuf doing the same from C# with its generated classes (the floor). The Lua
/// side runs a loop of <see cref="Rounds"/> calls inside Lua, so the time is what a script pays per
/// message, including building or walking the Lua tables. The Ratio column is the ratio to the floor.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PbCodecBenchmark
{
    private const int Rounds = 1000;

    private LuaState m_Lua = null!;
    private LuaFunction m_LuaEncode = null!;
    private LuaFunction m_LuaDecode = null!;
    private PlayerInfo m_Player = null!;
    private byte[] m_Bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Player = TypicalPlayer();
        m_Bytes = m_Player.ToByteArray();
        m_Lua = new LuaState(ProtobufModules.AddTo(new LuaStateOptions()));
        m_Lua.SetGlobal("DESCRIPTORS", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "bench-protos.desc")));
        m_Lua.SetGlobal("BYTES", m_Bytes);
        var fns = m_Lua.DoString(@"
            local pb = require 'pb'
            assert(pb.load(DESCRIPTORS))
            local encode, decode = pb.encode, pb.decode
            local player = decode('bench.PlayerInfo', BYTES)
            assert(encode('bench.PlayerInfo', player) == BYTES, 'pb must write the bytes Google.Protobuf writes')
            return function(n)
              local bytes
              for _ = 1, n do bytes = encode('bench.PlayerInfo', player) end
              return #bytes
            end, function(n)
              local t
              for _ = 1, n do t = decode('bench.PlayerInfo', BYTES) end
              return t.level
            end");
        m_LuaEncode = (LuaFunction)fns[0]!;
        m_LuaDecode = (LuaFunction)fns[1]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_LuaEncode.Dispose();
        m_LuaDecode.Dispose();
        m_Lua.Dispose();
    }

    /// <summary>About 600 bytes: 20 bag items, 6 equipment slots with gems, 24 skills, 8 buffs.</summary>
    private static PlayerInfo TypicalPlayer()
    {
        var p = new PlayerInfo
        {
            RoleId = 1234567890123, Name = "Ayla the Bold", Level = 57, Exp = 98765432, Gold = 1234567,
            Job = Job.Mage, Pos = new Position { X = 102.5f, Y = 0, Z = -33.25f }, Guild = "Night Owls", Online = true, Vip = 3,
        };
        for (int i = 0; i < 20; i++) p.Bag.Add(new Item { Id = (uint)(1000 + i), TemplateId = (uint)(50000 + i * 7), Count = i % 5 + 1, Name = "item" + i, Bound = i % 3 == 0 });
        for (int i = 0; i < 6; i++)
        {
            var e = new Equipment { Slot = (uint)i, Item = new Item { Id = (uint)(2000 + i), TemplateId = 70000u + (uint)i, Count = 1, Name = "gear" + i } };
            e.Gems.Add([i, i * 10, i * 100]);
            p.Equips.Add(e);
        }
        for (int i = 0; i < 24; i++) p.Skills.Add(3000 + i * 3);
        for (int i = 0; i < 8; i++) p.Buffs.Add(i, 600 + i);
        return p;
    }

    [BenchmarkCategory("encode"), Benchmark(Baseline = true)]
    public byte[] GoogleProtobufEncode() => m_Player.ToByteArray();

    [BenchmarkCategory("encode"), Benchmark(OperationsPerInvoke = Rounds)]
    public double PbEncodeFromLua() => m_LuaEncode.Invoke<int, double>(Rounds);

    [BenchmarkCategory("decode"), Benchmark(Baseline = true)]
    public PlayerInfo GoogleProtobufDecode() => PlayerInfo.Parser.ParseFrom(m_Bytes);

    [BenchmarkCategory("decode"), Benchmark(OperationsPerInvoke = Rounds)]
    public double PbDecodeFromLua() => m_LuaDecode.Invoke<int, double>(Rounds);
}
