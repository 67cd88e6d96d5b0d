using System.Text;

namespace Kestrel.Tools.Api;

/// <summary>
/// Writes the exported API as a lua-language-server definition file (<c>---@meta</c>): one <c>---@class</c> per
/// exported class with its fields, its methods as function stubs with <c>---@param</c> and <c>---@return</c>,
/// further overloads as <c>---@overload</c>, and one <c>---@enum</c> per enum. Editors that read it complete
/// and type-check host calls.
/// </summary>
public static class AnnotationWriter
{
    public const string FileName = "kestrel.lua";

    public static string Write(LuaApiModel model)
    {
        var w = new StringBuilder();
        w.Append("---@meta\n");
        w.Append("-- The Lua API of the Kestrel host, written by `kestrel api` from the engine's and the host's export lists.\n");
        w.Append("-- Do not edit: run `kestrel api` again after the export lists change.\n\n");
        w.Append(Runtime);
        if (!model.Classes.Any(c => c.Name == "LuaEvent")) WriteEventClass(w);
        foreach (var e in model.Enums) WriteEnum(w, e.Name, e);
        foreach (var c in model.Classes) WriteClass(w, c);
        return w.ToString();
    }

    /// <summary>What the runtime's own base scripts give every state: the per-frame events, the coroutine waits and typeof.</summary>
    private const string Runtime = """
        ---A per-frame event of the runtime: `UpdateBeat:Add(fn, obj)` calls fn(obj, ...) (or fn(...)) every frame.
        ---@class Beat
        local Beat = {}

        ---@param fn function
        ---@param obj? any
        function Beat:Add(fn, obj) end

        ---@param fn function
        ---@param obj? any
        function Beat:Remove(fn, obj) end

        ---Called every frame with (deltaTime, unscaledDeltaTime).
        ---@type Beat
        UpdateBeat = {}
        ---@type Beat
        LateUpdateBeat = {}
        ---Called every fixed step with (fixedDeltaTime).
        ---@type Beat
        FixedUpdateBeat = {}

        ---The type of an exported class, for GetComponent(type), AddComponent(type) and the like.
        ---@param class table
        ---@return any
        function typeof(class) end

        ---Starts a coroutine that may wait with coroutine.wait, step, waitForEndOfFrame and waitFor.
        ---@param f function
        ---@return thread
        function coroutine.start(f, ...) end

        ---@param seconds number
        ---@param co? thread
        function coroutine.wait(seconds, co) end

        ---@param frames? integer
        ---@param co? thread
        function coroutine.step(frames, co) end

        ---@param co? thread
        function coroutine.waitForEndOfFrame(co) end

        ---Waits until an asynchronous operation (AsyncOperation) is done.
        ---@param operation any
        ---@param co? thread
        function coroutine.waitFor(operation, co) end

        ---@param co thread
        function coroutine.stop(co) end


        """;

    private static void WriteEventClass(StringBuilder w)
    {
        w.Append("---A C# event: `obj.event:Add(fn)` adds a handler, `obj.event:Remove(fn)` removes it.\n");
        w.Append("---@class LuaEvent\nLuaEvent = {}\n\n");
        w.Append("---@param handler function\nfunction LuaEvent:Add(handler) end\n\n");
        w.Append("---@param handler function\n---@return boolean\nfunction LuaEvent:Remove(handler) end\n\n");
        w.Append("function LuaEvent:RemoveAll() end\n\n");
    }

    private static void WriteEnum(StringBuilder w, string globalName, LuaEnum e)
    {
        w.Append($"---@enum {globalName}\n{globalName} = {{\n");
        foreach (var (name, value) in e.Values) w.Append($"    {name} = {LuaTypeNames.Literal(value)},\n");
        w.Append("}\n\n");
    }

    private static void WriteClass(StringBuilder w, LuaClass c)
    {
        w.Append($"---{c.Kind} {c.CSharp}\n");
        w.Append($"---@class {c.Name}{(c.Base is null ? "" : " : " + c.Base)}\n");
        foreach (var f in c.Fields)
        {
            string note = f.IsEvent ? $"event; handlers are {f.EventHandler}" : !f.CanWrite ? "read-only" : !f.CanRead ? "write-only" : "";
            if (f.IsStatic) note = note.Length == 0 ? "static" : "static, " + note;
            w.Append($"---@field {f.Name} {f.Type}{(note.Length == 0 ? "" : " " + note)}\n");
        }
        foreach (var n in c.NestedEnums) w.Append($"---@field {n.Name} {c.Name}.{n.Name}\n");
        if (c.Indexer is { } ix) w.Append($"---@field [{ix.Key}] {ix.Value}\n");
        foreach (var ctor in c.Constructors) w.Append($"---@overload fun({Parameters(ctor)}): {c.Name}\n");
        w.Append($"{c.Name} = {{}}\n");
        if (c.Alias is not null) w.Append($"{c.Alias} = {c.Name}\n");
        w.Append('\n');
        foreach (var k in c.Constants) w.Append($"---@type {k.Type}\n{c.Name}.{k.Name} = {k.Value}\n\n");
        foreach (var n in c.NestedEnums) WriteEnum(w, $"{c.Name}.{n.Name}", n);
        if (c.Constructors.Count > 0) WriteFunction(w, c.Name, "New", false, c.Constructors, null);
        foreach (var m in c.Methods) WriteFunction(w, c.Name, m.Name, !m.IsStatic, m.Overloads, m.ExtendedFrom);
    }

    private static void WriteFunction(StringBuilder w, string owner, string name, bool instance, IReadOnlyList<LuaOverload> overloads, string? extendedFrom)
    {
        // The longest overload is the stub; the others are its overloads.
        var main = overloads[^1];
        if (extendedFrom is not null) w.Append($"---Extension method of {extendedFrom}.\n");
        foreach (var o in overloads.Take(overloads.Count - 1))
        {
            string self = instance ? $"self: {owner}" + (o.Parameters.Count > 0 ? ", " : "") : "";
            w.Append($"---@overload fun({self}{Parameters(o)}){Results(o)}\n");
        }
        foreach (var p in main.Parameters)
            w.Append(p.Variadic ? $"---@param ... {p.Type}\n" : $"---@param {p.Name}{(p.Optional ? "?" : "")} {p.Type}\n");
        foreach (var r in main.Results) w.Append($"---@return {r}\n");
        var names = string.Join(", ", main.Parameters.Select(p => p.Variadic ? "..." : p.Name));
        w.Append($"function {owner}{(instance ? ":" : ".")}{name}({names}) end\n\n");
    }

    private static string Parameters(LuaOverload o) =>
        string.Join(", ", o.Parameters.Select(p => p.Variadic ? $"...: {p.Type}" : $"{p.Name}{(p.Optional ? "?" : "")}: {p.Type}"));

    private static string Results(LuaOverload o) => o.Results.Count == 0 ? "" : ": " + string.Join(", ", o.Results);
}
