using Kestrel.Engine;

namespace Kestrel.Host.Tests.Script;

public sealed class LuaHelperTests
{
    [Theory]
    [InlineData("ResourceManager", typeof(ResourceManager))] // the name scripts know it by
    [InlineData("Kestrel.ResourceManager", typeof(ResourceManager))]
    [InlineData("GameObject", typeof(GameObject))] // an engine class exported to scripts
    [InlineData("Object", typeof(EngineObject))] // an exported alias
    [InlineData("NoSuchClass", null)]
    [InlineData("", null)]
    public void GetType_finds_a_class_by_the_name_scripts_see_then_by_its_full_name(string name, Type? expected) =>
        Assert.Equal(expected, LuaHelper.GetType(name));
}
