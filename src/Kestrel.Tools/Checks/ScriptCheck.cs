using System.Reflection;
using Kestrel.Lua;

namespace Kestrel.Tools.Checks;

/// <summary>
/// Checks the game's scripts for what can be seen without running them: a <c>require</c> of a literal
/// module name that no script of the tree and no module of the host provides, and a literal bundle name
/// given to a resource manager load (<c>resManager:LoadPrefab("ui/shop", ...)</c>) that no bundle of the
/// tree has.
/// </summary>
public static class ScriptCheck
{
    /// <summary>The modules every state of the host has (preloaded or opened), read from a state made as the host makes it.</summary>
    private static readonly Lazy<HashSet<string>> s_HostModules = new(() =>
    {
        var options = new LuaStateOptions();
        Kestrel.Lua.Protobuf.ProtobufModules.AddTo(options);
        using var state = new LuaState(options);
        var names = state.DoString("""
            local names = {}
            for k in pairs(package.preload) do names[#names + 1] = k end
            for k in pairs(package.loaded) do names[#names + 1] = k end
            return table.concat(names, "\n")
            """)[0] as string ?? "";
        return [.. names.Split('\n'), "ffi", "jit", "jit.util", "jit.opt", "jit.profile", "table.new", "table.clear"];
    });

    /// <summary>The resource manager's load methods whose first argument is a bundle name.</summary>
    private static readonly Lazy<HashSet<string>> s_BundleLoads = new(() =>
        [.. typeof(Kestrel.ResourceManager).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetParameters() is [{ Name: "abName", ParameterType: var t }, ..] && t == typeof(string)).Select(m => m.Name)]);

    /// <summary>Checks every script under <paramref name="scriptsDir"/>.</summary>
    public static void Run(string scriptsDir, AssetCatalogue assets, List<BuildProblem> problems)
    {
        if (!Directory.Exists(scriptsDir)) return;
        var scripts = Directory.EnumerateFiles(scriptsDir, "*.lua", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(scriptsDir, f).Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
            .Order(StringComparer.Ordinal).ToList();
        var provided = new HashSet<string>(scripts.Select(f => ModuleName(Path.GetRelativePath(scriptsDir, f))), StringComparer.Ordinal);
        foreach (var file in scripts)
        {
            var tokens = LuaTokens.Read(File.ReadAllText(file)).ToList();
            for (int i = 0; i < tokens.Count; i++)
            {
                var t = tokens[i];
                if (t.Kind != LuaTokenKind.Name) continue;
                if (t.Text == "require" && (i == 0 || tokens[i - 1] is not { Kind: LuaTokenKind.Symbol, Text: "." or ":" }) && LiteralArgument(tokens, i + 1) is { } module)
                {
                    var name = module.Text.Replace('/', '.');
                    if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
                    if (!provided.Contains(name) && !s_HostModules.Value.Contains(name))
                    {
                        var nearest = CommandLineErrors.Nearest(name, provided);
                        problems.Add(new BuildProblem(file, module.Line,
                            $"require(\"{module.Text}\"): no script provides that module (it would be Lua/{name.Replace('.', '/')}.lua){(nearest is null ? "" : $"; did you mean \"{nearest}\"?")}"));
                    }
                }
                else if (i > 0 && tokens[i - 1] is { Kind: LuaTokenKind.Symbol, Text: ":" } && s_BundleLoads.Value.Contains(t.Text)
                    && LiteralArgument(tokens, i + 1, parenthesisOnly: true) is { } bundle && !assets.HasBundle(bundle.Text))
                {
                    var nearest = CommandLineErrors.Nearest(bundle.Text.ToLowerInvariant(), assets.Bundles);
                    problems.Add(new BuildProblem(file, bundle.Line,
                        $"{t.Text}(\"{bundle.Text}\", ...): there is no bundle '{bundle.Text.ToLowerInvariant()}' in Bundles/{(nearest is null ? "" : $"; did you mean '{nearest}'?")}"));
                }
            }
        }
    }

    /// <summary>"Logic/UI/Form.lua" is the module "Logic.UI.Form".</summary>
    private static string ModuleName(string relative) => relative[..^4].Replace(Path.DirectorySeparatorChar, '.').Replace('/', '.');

    /// <summary>The string literal a call at <paramref name="i"/> takes first: f "x", f("x", ...).</summary>
    private static LuaToken? LiteralArgument(List<LuaToken> tokens, int i, bool parenthesisOnly = false)
    {
        if (i >= tokens.Count) return null;
        if (!parenthesisOnly && tokens[i].Kind == LuaTokenKind.String) return tokens[i];
        if (tokens[i] is not { Kind: LuaTokenKind.Symbol, Text: "(" } || i + 2 >= tokens.Count) return null;
        var arg = tokens[i + 1];
        // Only a whole literal argument: "ui/" .. name is not one.
        return arg.Kind == LuaTokenKind.String && tokens[i + 2] is { Kind: LuaTokenKind.Symbol, Text: "," or ")" } ? arg : null;
    }
}
