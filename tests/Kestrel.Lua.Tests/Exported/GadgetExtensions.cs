namespace Kestrel.Lua.Tests.Exported;

/// <summary>Extension methods of an exported class: scripts call them on the object.</summary>
public static class GadgetExtensions
{
    public static string Label(this Gadget gadget, string prefix) => prefix + gadget.Name;

    /// <summary>The gadget has an Apply of its own, which scripts keep calling.</summary>
    public static int Apply(this Gadget gadget, int x, int y) => -1;

    /// <summary>The gadget has a Kind field, which scripts keep reading.</summary>
    public static string Kind(this Gadget gadget) => "extension";

    /// <summary>Not an extension method: stays on the static class only.</summary>
    public static int Plain(Gadget gadget) => gadget.Level;
}
