using Kestrel.Engine;
using Kestrel.Host.Tests.Script;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.UI.Forms;

/// <summary>
/// A headless engine with the Lua host on "GameManager" (as start-up makes it) and a log capture; the
/// static settings scripts may change are put back afterwards.
/// </summary>
public abstract class FormsTest : HostTest
{
    private readonly (int depthFactor, string module, Rect? safeArea) m_Saved =
        (UIFormLogic.DepthFactor, UIFormLogic.s_LuaUIManager, Screen.simulatedSafeArea);

    protected LogCapture Logs { get; } = new();
    protected LuaManager LuaMgr { get; }
    protected LuaState Lua => LuaMgr.lua!;

    protected FormsTest()
    {
        LuaMgr = ScriptRig.CreateManager();
    }

    protected object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    protected bool Logged(LogType type, string text)
    {
        lock (Logs.Lines) return Logs.Lines.Any(l => l.type == type && l.text == text);
    }

    public override void Dispose()
    {
        Logs.Dispose();
        base.Dispose();
        (UIFormLogic.DepthFactor, UIFormLogic.s_LuaUIManager, Screen.simulatedSafeArea) = m_Saved;
    }
}
