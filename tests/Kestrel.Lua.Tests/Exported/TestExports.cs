// The classes this test project exports to Lua: their wrappers come from the same generator as the
// engine's, and Kestrel.Lua.Tests.LuaBindings.Register(state) binds them.
using Kestrel.Lua;
using Kestrel.Lua.Tests.Exported;

[assembly: LuaExport(typeof(Gadget))]
[assembly: LuaExport(typeof(SuperGadget))]
[assembly: LuaExport(typeof(Tools))]
[assembly: LuaExport(typeof(Shade))]
[assembly: LuaExport(typeof(GadgetExtensions))]
