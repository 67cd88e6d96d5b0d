using System.Text;

namespace Kestrel.Tools.Api;

/// <summary>
/// Writes the exported API as a Markdown reference: every enum with its values and every class with its
/// constructors, fields and properties, events, methods (Lua and C# signatures) and constants.
/// </summary>
public static class ReferenceWriter
{
    public const string FileName = "lua-api.md";

    public static string Write(LuaApiModel model)
    {
        var w = new StringBuilder();
        w.Append("# Lua API reference\n\n");
        w.Append("The classes, members and enums that Kestrel's scripts see, written by `kestrel api` from the engine's\n");
        w.Append("and the host's export lists (do not edit; run `kestrel api docs` after the lists change). The same\n");
        w.Append("command writes `annotations/kestrel.lua`, the lua-language-server definitions of the same API.\n\n");
        w.Append("How to read it: `Class.Name(...)` is a static function or field, `obj:Name(...)` an instance method,\n");
        w.Append("`obj.name` an instance field or property. Constructors are called as `Class.New(...)` or `Class(...)`.\n");
        w.Append("Events are objects with `Add(fn)` and `Remove(fn)`. A class has its base class's members too.\n");
        w.Append("Types are lua-language-server's: `integer` and `number` are Lua numbers, `T?` may be nil, `T[]` is a\n");
        w.Append("sequence table, `fun(...)` a Lua function. Vector2, Vector3, Vector4, Quaternion, Color and Rect are\n");
        w.Append("Lua values with their own arithmetic.\n\n");
        w.Append("## Classes\n\n");
        w.Append(string.Join(" · ", model.Classes.Select(c => $"[{c.Name}](#{Anchor(c.Name)})")));
        w.Append("\n\n## Enums\n\n");
        w.Append(string.Join(" · ", model.Enums.Select(e => $"[{e.Name}](#{Anchor(e.Name)})")));
        w.Append("\n\n");
        foreach (var c in model.Classes) WriteClass(w, c);
        w.Append("## Enum values\n\n");
        foreach (var e in model.Enums) WriteEnum(w, "###", e.Name, e);
        return w.ToString();
    }

    private static string Anchor(string name) => new(name.ToLowerInvariant().Where(ch => char.IsLetterOrDigit(ch) || ch == '-' || ch == '_').ToArray());

    private static void WriteEnum(StringBuilder w, string heading, string name, LuaEnum e)
    {
        w.Append($"{heading} {name}\n\n`{e.CSharp.Replace('+', '.')}`: ");
        w.Append(string.Join(", ", e.Values.Select(v => $"`{v.Name}` = {LuaTypeNames.Literal(v.Value)}")));
        w.Append("\n\n");
    }

    private static void WriteClass(StringBuilder w, LuaClass c)
    {
        w.Append($"### {c.Name}\n\n");
        w.Append($"{c.Kind} `{c.CSharp}`");
        if (c.Base is not null) w.Append($"; inherits [{c.Base}](#{Anchor(c.Base)})");
        if (c.Alias is not null) w.Append($"; also the global `{c.Alias}`");
        w.Append("\n\n");
        if (c.Constructors.Count > 0)
        {
            w.Append("Constructors:\n\n");
            foreach (var o in c.Constructors) w.Append($"- `{c.Name}.New({Parameters(o)})` — `{o.CSharp}`\n");
            w.Append('\n');
        }
        var fields = c.Fields.Where(f => !f.IsEvent).ToList();
        if (fields.Count > 0 || c.Indexer is not null)
        {
            w.Append("| field | type | access |\n|---|---|---|\n");
            foreach (var f in fields)
            {
                string access = f.CanRead && f.CanWrite ? "read, write" : f.CanRead ? "read" : "write";
                w.Append($"| `{(f.IsStatic ? c.Name + "." : "obj.")}{f.Name}` | `{Cell(f.Type)}` | {access} |\n");
            }
            if (c.Indexer is { } ix) w.Append($"| `obj[key]` | key `{Cell(ix.Key)}`, value `{Cell(ix.Value)}` | {(ix.CanWrite ? "read, write" : "read")} |\n");
            w.Append('\n');
        }
        var events = c.Fields.Where(f => f.IsEvent).ToList();
        if (events.Count > 0)
        {
            w.Append("Events:\n\n");
            foreach (var e in events) w.Append($"- `{(e.IsStatic ? c.Name + "." : "obj.")}{e.Name}` — handlers `{e.EventHandler}`\n");
            w.Append('\n');
        }
        if (c.Methods.Count > 0)
        {
            w.Append("Methods:\n\n");
            foreach (var m in c.Methods)
                foreach (var o in m.Overloads)
                {
                    string call = m.IsStatic ? $"{c.Name}.{m.Name}" : $"obj:{m.Name}";
                    string results = o.Results.Count == 0 ? "" : " → " + string.Join(", ", o.Results);
                    string from = m.ExtendedFrom is null ? "" : $" (extension method of {m.ExtendedFrom})";
                    w.Append($"- `{call}({Parameters(o)}){results}` — `{o.CSharp}`{from}\n");
                }
            w.Append('\n');
        }
        if (c.Constants.Count > 0)
        {
            w.Append("Constants: ");
            w.Append(string.Join(", ", c.Constants.Select(k => $"`{c.Name}.{k.Name}` = `{k.Value}`")));
            w.Append("\n\n");
        }
        foreach (var n in c.NestedEnums) WriteEnum(w, "####", $"{c.Name}.{n.Name}", n);
    }

    private static string Cell(string text) => text.Replace("|", "\\|");

    private static string Parameters(LuaOverload o) =>
        Cell(string.Join(", ", o.Parameters.Select(p => p.Variadic ? $"...: {p.Type}" : $"{p.Name}{(p.Optional ? "?" : "")}: {p.Type}")));
}
