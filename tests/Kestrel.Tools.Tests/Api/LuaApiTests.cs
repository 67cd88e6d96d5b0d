using System.Reflection;
using Kestrel.Lua;
using Kestrel.Tools.Api;

namespace Kestrel.Tools.Tests.Api;

public sealed class LuaApiTests
{
    private static string RepoDocs([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "docs"));

    /// <summary>
    /// The members a live state offers, read from each exported class's metatable (its methods, getters and
    /// setters, its static table) and from each enum's global table, must be the members the reference and the
    /// annotations name, in both directions: nothing scripts can call is missing, nothing documented is absent.
    /// </summary>
    [Fact]
    public void The_model_names_exactly_the_members_a_live_state_offers()
    {
        var model = LuaApiModel.ReadHost();
        var byName = model.Classes.ToDictionary(c => c.Name, StringComparer.Ordinal);
        using var state = new LuaState();
        Kestrel.Host.LuaBindings.Register(state);

        var live = new SortedSet<string>(StringComparer.Ordinal);
        var documented = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (type, luaName) in ExportedTypes())
        {
            if (type.IsEnum)
            {
                using var values = state.GetTable(luaName) ?? throw new InvalidOperationException(luaName + " has no table");
                foreach (var kv in values.Pairs()) live.Add($"{luaName}.{kv.Key}");
                continue;
            }
            using var mt = state.GetClassMetatable(type) ?? throw new InvalidOperationException(luaName + " has no metatable");
            using var classInfo = (LuaTable)mt.RawGet("class")!;
            foreach (var (table, sep) in new[] { ("methods", ":"), ("getters", "."), ("setters", "."), ("statics", "::"), ("sgetters", "::"), ("ssetters", "::") })
            {
                using var members = (LuaTable)classInfo.RawGet(table)!;
                foreach (var kv in members.Pairs()) live.Add($"{luaName}{sep}{kv.Key}");
            }
            for (var c = byName[luaName]; c != null; c = c.Base is null ? null : byName[c.Base])
            {
                foreach (var m in c.Methods) documented.Add($"{luaName}{(m.IsStatic ? "::" : ":")}{m.Name}");
                foreach (var f in c.Fields) documented.Add($"{luaName}{(f.IsStatic ? "::" : ".")}{f.Name}");
                foreach (var k in c.Constants) documented.Add($"{luaName}::{k.Name}");
                foreach (var n in c.NestedEnums) documented.Add($"{luaName}::{n.Name}");
                if (c.Constructors.Count > 0 && c == byName[luaName]) documented.Add($"{luaName}::New");
            }
        }
        foreach (var e in model.Enums)
            foreach (var v in e.Values) documented.Add($"{e.Name}.{v.Name}");
        // A nested class is a field of its outer class's static table, which derived classes inherit.
        foreach (var c in model.Classes)
            for (var k = c; k != null; k = k.Base is null ? null : byName[k.Base])
                foreach (var nested in model.Classes.Where(n => n.Name.StartsWith(k.Name + ".", StringComparison.Ordinal) && !n.Name[(k.Name.Length + 1)..].Contains('.')))
                    documented.Add(c.Name + "::" + nested.Name[(k.Name.Length + 1)..]);

        var missing = live.Except(documented).ToList();
        var extra = documented.Except(live).ToList();
        if (missing.Count + extra.Count > 0)
            Assert.Fail("offered but not documented:\n  " + string.Join("\n  ", missing) + "\ndocumented but not offered:\n  " + string.Join("\n  ", extra));
    }

    /// <summary>The export lists, independent of the model: every listed type and the public classes nested in it.</summary>
    private static IEnumerable<(Type, string)> ExportedTypes()
    {
        var assemblies = new[] { typeof(LuaExportAttribute).Assembly, typeof(Kestrel.AppConst).Assembly };
        foreach (var e in assemblies.SelectMany(a => a.GetCustomAttributes<LuaExportAttribute>()))
            foreach (var t in WithNested(e.Type, e.Name ?? e.Type.Name)) yield return t;

        static IEnumerable<(Type, string)> WithNested(Type t, string name)
        {
            yield return (t, name);
            if (t.IsEnum) yield break;
            foreach (var n in t.GetNestedTypes(BindingFlags.Public).Where(n => (n.IsClass || n.IsValueType) && !n.IsEnum && !n.IsGenericType && !typeof(Delegate).IsAssignableFrom(n)))
                foreach (var x in WithNested(n, name + "." + n.Name)) yield return x;
        }
    }

    /// <summary>The annotations are Lua a language server and LuaJIT both read: a keyword as a parameter name or a broken stub would not load.</summary>
    [Fact]
    public void The_annotations_are_valid_Lua()
    {
        using var state = new LuaState();
        using var chunk = state.Load(System.Text.Encoding.UTF8.GetBytes(AnnotationWriter.Write(LuaApiModel.ReadHost())), "=kestrel.lua");
    }

    [Fact]
    public void The_committed_reference_and_annotations_are_what_the_command_writes_now()
    {
        var scratch = Directory.CreateTempSubdirectory("kestrel-api-").FullName;
        try
        {
            ApiCommand.Write(scratch);
            foreach (var rel in new[] { ReferenceWriter.FileName, Path.Combine(ApiCommand.AnnotationFolder, AnnotationWriter.FileName) })
            {
                var committed = Path.Combine(RepoDocs(), rel);
                Assert.True(File.Exists(committed), $"{committed} is missing: run `dotnet run --project src/Kestrel.Tools -- api docs`");
                Assert.True(File.ReadAllText(Path.Combine(scratch, rel)) == File.ReadAllText(committed),
                    $"{committed} is not what `kestrel api docs` writes now: run `dotnet run --project src/Kestrel.Tools -- api docs` after changing an exported class");
            }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
