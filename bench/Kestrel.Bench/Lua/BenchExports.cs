// The classes the benchmarks export to Lua, through the same generator as the engine's list.
using Kestrel.Bench.Lua;
using Kestrel.Lua;

[assembly: LuaExport(typeof(BenchTarget))]
