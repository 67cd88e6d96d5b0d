namespace Kestrel.Lua.Tests.Protobuf;

/// <summary>
/// The script suites under Protobuf/Scripts: per module, tables of calls and the values (or errors) a script written
/// for these libraries relies on. Each suite runs in a fresh state with the test schema loaded and lists its failures.
/// </summary>
public class PbScriptSuiteTests
{
    private static readonly string ScriptFolder = Path.Combine(AppContext.BaseDirectory, "Protobuf", "Scripts");

    [Theory]
    [InlineData("pb.lua")]
    [InlineData("buffer.lua")]
    [InlineData("slice.lua")]
    [InlineData("conv.lua")]
    [InlineData("unsafe.lua")]
    [InlineData("pbc.lua")]
    [InlineData("protoc.lua")]
    public void Suite_passes(string script)
    {
        using var lua = ProtoTestUtil.NewState();
        lua.SetGlobal("SCRIPTS", ScriptFolder);
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFolder, "cases.lua")), "cases.lua");
        var failures = (string?)lua.DoString(File.ReadAllText(Path.Combine(ScriptFolder, script)), script)[0];
        if (!string.IsNullOrEmpty(failures)) Assert.Fail(script + " cases failed:\n" + failures);
    }
}
