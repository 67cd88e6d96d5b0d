using Kestrel.Engine;
using Kestrel.Host.Tests.Script;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>A headless engine with the Lua host on "GameManager", as start-up makes it, and a log capture.</summary>
public abstract class ScriptedSceneTest : HostTest
{
    protected LogCapture Logs { get; } = new();
    protected LuaManager LuaMgr { get; }
    protected LuaState Lua => LuaMgr.lua!;

    protected ScriptedSceneTest()
    {
        LuaMgr = ScriptRig.CreateManager();
    }

    protected object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    protected string[] Errors()
    {
        lock (Logs.Lines) return Logs.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToArray();
    }

    public override void Dispose()
    {
        Logs.Dispose();
        base.Dispose();
    }
}
