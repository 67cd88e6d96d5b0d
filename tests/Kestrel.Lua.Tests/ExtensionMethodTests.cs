/*
 * Runs one script against a state that has the generated bindings, to show that an extension
 * method joins the class it extends without displacing the members that class already has.
 */
namespace Kestrel.Lua.Tests;

/// <summary>Extension methods of an exported static class become methods of the class they extend, and of its subclasses.</summary>
public sealed class ExtensionMethodTests : IDisposable
{
    private readonly LuaState m_Lua = new();

    public ExtensionMethodTests() => LuaBindings.Register(m_Lua);

    public void Dispose() => m_Lua.Dispose();

    [Fact]
    public void Scripts_call_extension_methods_on_the_object_and_the_class_keeps_its_own_members()
    {
        var r = m_Lua.DoString("""
            local g, s = Gadget("box"), SuperGadget()
            return g:Label("a "), s:Label("the "), GadgetExtensions.Label(g, "b "), g:Apply(3), g.Plain, GadgetExtensions.Plain(Gadget("x", 4)), g:Describe("s"), g.Kind, s.Kind
            """, "=test");
        // g:Apply(3) gives 3 rather than the extension's -1, both Kind reads give "gadget" rather
        // than "extension", and g.Plain is nil because Plain has no this parameter.
        Assert.Equal(new object?[] { "a box", "the super", "b box", 3.0, null, 4.0, "string s", "gadget", "gadget" }, r);
        var e = Assert.Throws<LuaException>(() => m_Lua.DoString("Gadget('g'):Label()", "=test"));
        Assert.Contains("bad argument #2", e.Message);
    }
}
