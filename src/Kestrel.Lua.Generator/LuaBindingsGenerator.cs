/*
 * Turns the export attributes of the compiled assembly into source files: one wrapper per exported
 * type and one file that registers them. Initialize hooks Generate to the compilation; Generate
 * reads the exports, collects an ExportedType for each type and its nested classes, and hands
 * these to the writers. The set of exported types must be complete before the first Collect,
 * because that is where a type learns at which base class to stop. Exports of referenced
 * assemblies join that set but get no wrapper here.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Kestrel.Lua.Generator;

/// <summary>
/// Reads the project's <c>[assembly: LuaExport(typeof(X), "Name")]</c> list and writes, at build time, the
/// Lua wrapper of every exported type (and of the public classes and enums nested in it), the delegate
/// factories of the delegate types they use, and <c>{AssemblyName}.LuaBindings.Register(LuaState)</c>, which
/// binds them all into a state, base classes before derived ones.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingsGenerator : IIncrementalGenerator
{
    private const string ExportAttribute = "Kestrel.Lua.LuaExportAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Generate runs anew for each changed compilation; the equality of GeneratedFiles is what
        // lets Roslyn skip the output step when the text came out the same.
        var files = context.CompilationProvider.Select((compilation, _) => Generate(compilation));
        context.RegisterSourceOutput(files, (spc, generated) =>
        {
            foreach (var (name, text) in generated.Files) spc.AddSource(name, SourceText.From(text, System.Text.Encoding.UTF8));
        });
    }

    /// <summary>The generated files, compared by content so unchanged exports write nothing new.</summary>
    private sealed class GeneratedFiles : System.IEquatable<GeneratedFiles>
    {
        public GeneratedFiles(ImmutableArray<(string, string)> files) => Files = files;
        public ImmutableArray<(string Name, string Text)> Files { get; }
        /// <summary>
        /// Compares names and texts pairwise in order, so Generate has to list its files in a
        /// stable order.
        /// </summary>
        public bool Equals(GeneratedFiles? other) => other != null && Files.SequenceEqual(other.Files);
        public override bool Equals(object? obj) => Equals(obj as GeneratedFiles);
        /// <summary>
        /// Equal lists have equal lengths, so this agrees with Equals.
        /// </summary>
        public override int GetHashCode() => Files.Length;
    }

    private static GeneratedFiles Generate(Compilation compilation)
    {
        var exports = ReadExports(compilation.Assembly);
        // Without exports nothing is written, not even LuaBindings.
        if (exports.Count == 0) return new GeneratedFiles(ImmutableArray<(string, string)>.Empty);

        var exported = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var e in exports) AddWithNested(e.Type, exported);
        foreach (var reference in compilation.SourceModule.ReferencedAssemblySymbols)
            foreach (var e in ReadExports(reference)) AddWithNested(e.Type, exported);
        bool IsExported(INamedTypeSymbol t) => exported.Contains(t);

        var types = new List<ExportedType>();
        var byType = new Dictionary<INamedTypeSymbol, ExportedType>(SymbolEqualityComparer.Default);
        foreach (var e in exports) Add(e.Type, e.Name ?? e.Type.Name, e.Alias, null);

        void Add(INamedTypeSymbol type, string luaName, string? alias, INamedTypeSymbol? outer)
        {
            // The first export of a type wins. A nested class exported in its own right before its
            // outer class keeps that name; listed later, it already has the dotted one.
            if (byType.ContainsKey(type)) return;
            INamedTypeSymbol? exportedBase = null;
            // The nearest exported ancestor, skipping unexported classes between.
            for (var t = type.BaseType; t != null; t = t.BaseType)
                if (IsExported(t)) { exportedBase = t; break; }
            var model = new ExportedType(type, luaName, alias, exportedBase, outer);
            model.Collect(IsExported, compilation.GetSpecialType(SpecialType.System_Object));
            types.Add(model);
            byType[type] = model;
            if (type.TypeKind == TypeKind.Enum) return;
            // Names nest as in C#: with Outer exported as "UI", its public class Item becomes
            // "UI.Item", and a class inside that "UI.Item.Name".
            foreach (var nested in NestedClasses(type)) Add(nested, luaName + "." + nested.Name, null, type);
        }

        string ns = Namespace(compilation.AssemblyName ?? "Generated");
        var files = ImmutableArray.CreateBuilder<(string, string)>();
        foreach (var t in types) files.Add(("Lua." + t.WrapperName + ".g.cs", WrapperWriter.Write(t, ns)));

        // Base classes and outer classes register first: a class inherits what its base's metatable holds.
        var ordered = new List<ExportedType>();
        var done = new HashSet<ExportedType>();
        // Depth first: the base and the outer class enter the list before the type itself. Marking
        // the type as done up front keeps it from being listed twice.
        void Visit(ExportedType t)
        {
            if (!done.Add(t)) return;
            // A base exported by a referenced assembly is not in byType and is passed over, as its
            // bindings are not written here.
            if (t.ExportedBase != null && byType.TryGetValue(t.ExportedBase, out var b)) Visit(b);
            if (t.Outer != null && byType.TryGetValue(t.Outer, out var o)) Visit(o);
            ordered.Add(t);
        }
        foreach (var t in types) Visit(t);

        // Keyed by full name, so a delegate type used by many members gets one entry; the ordinal
        // sort below keeps the output the same from build to build.
        var delegates = new Dictionary<string, INamedTypeSymbol>();
        foreach (var t in types)
            foreach (var map in t.AllMaps())
                foreach (var d in map.Delegates())
                    delegates[d.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)] = d;

        files.Add(("Lua.LuaBindings.g.cs", RegistrationWriter.Write(ns, ordered, delegates.OrderBy(d => d.Key, System.StringComparer.Ordinal).Select(d => d.Value).ToList())));
        return new GeneratedFiles(files.ToImmutable());
    }

    /// <summary>
    /// Generic types are left out, having no single closed form to wrap. Nested enums are absent
    /// too, as ExportedType collects them in NestedEnums.
    /// </summary>
    private static IEnumerable<INamedTypeSymbol> NestedClasses(INamedTypeSymbol type) =>
        type.GetTypeMembers().Where(n => n.DeclaredAccessibility == Accessibility.Public && !n.IsGenericType
            && (n.TypeKind == TypeKind.Class || n.TypeKind == TypeKind.Struct));

    private static void AddWithNested(INamedTypeSymbol type, HashSet<INamedTypeSymbol> into)
    {
        if (!into.Add(type) || type.TypeKind == TypeKind.Enum) return;
        foreach (var nested in NestedClasses(type)) AddWithNested(nested, into);
    }

    private sealed class Export
    {
        public Export(INamedTypeSymbol type, string? name, string? alias)
        {
            Type = type;
            Name = name;
            Alias = alias;
        }

        public INamedTypeSymbol Type { get; }
        public string? Name { get; }
        public string? Alias { get; }
    }

    private static List<Export> ReadExports(IAssemblySymbol assembly)
    {
        var list = new List<Export>();
        foreach (var a in assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != ExportAttribute || a.ConstructorArguments.Length < 1) continue;
            // Skips typeof of an array, which is no named type, and of an open generic such as
            // List<>.
            if (!(a.ConstructorArguments[0].Value is INamedTypeSymbol type) || type.IsUnboundGenericType) continue;
            string? name = a.ConstructorArguments.Length > 1 ? a.ConstructorArguments[1].Value as string : null;
            // When Alias is not given, FirstOrDefault yields an empty pair whose value is null,
            // and so is the alias.
            string? alias = a.NamedArguments.FirstOrDefault(n => n.Key == "Alias").Value.Value as string;
            list.Add(new Export(type, name, alias));
        }
        return list;
    }

    private static string Namespace(string assemblyName)
    {
        // Makes each dotted part a valid identifier: "My-Game.2D" becomes "My_Game._2D", and an
        // empty part becomes "_".
        var parts = assemblyName.Split('.').Select(p => ExportedType.Sanitize(p)).Select(p => p.Length == 0 || char.IsDigit(p[0]) ? "_" + p : p);
        return string.Join(".", parts);
    }

    /// <summary>
    /// Round-trip format in the invariant culture, so the decimal separator is a point whatever the
    /// build machine's language.
    /// </summary>
    internal static string Literal(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
