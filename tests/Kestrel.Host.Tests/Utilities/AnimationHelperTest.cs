using Kestrel.Engine;
using Kestrel.Host.Tests.Script;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>A headless engine, the Lua manager's real Lua state with a journal of what Lua heard, and the animation bundles opened.</summary>
public abstract class AnimationHelperTest : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly AnimationBundles m_Bundles = new();
    protected readonly LogCapture m_Log = new();
    protected readonly LuaState Lua;
    protected readonly AssetBundle Hero;

    protected AnimationHelperTest()
    {
        Lua = ScriptRig.CreateManager().lua!;
        Lua.DoString("""
            Heard = {}
            function Note(text) Heard[#Heard + 1] = tostring(text) end
            function Fail(text) error("listener failed on " .. tostring(text)) end
            """);
        Hero = m_Bundles.Open();
    }

    /// <summary>What the Lua functions were called with, in order.</summary>
    protected string[] Heard => ((string)Lua.DoString("return table.concat(Heard, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    protected LuaFunction Function(string name) => Lua.GetFunction(name)!;

    protected GameObject Spawn(string template) => AnimationBundles.Spawn(Hero, template);

    protected IEnumerable<string> Errors => m_Log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
        m_Bundles.Dispose();
    }
}
