using System.CommandLine;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Kestrel.Tools.Api;

namespace Kestrel.Tools.New;

/// <summary>
/// `kestrel new &lt;folder&gt; [--name N]`: a game's source tree that builds and runs at once: the start
/// scene (debug mode), Main.lua, Logic/Game.lua with the start-up calls, a UI form with a button and a
/// rich-text label, kestrel.json with development settings (packs off, development keys for packs on),
/// a README, and the lua-language-server annotations of the host's API with a .luarc.json.
/// </summary>
public static class NewCommand
{
    private const string ResourcePrefix = "skeleton/";

    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "the folder to create the game in (it must not exist or be empty)" };
        var name = new Option<string?>("--name") { Description = "the game's title (default: the folder's name)" };
        var command = new Command("new", "Creates a new game's source tree that builds and runs at once.") { folder, name };
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(folder)!.FullName;
            Create(dir, parse.GetValue(name));
            var shown = Path.GetRelativePath(Environment.CurrentDirectory, dir);
            Console.Out.WriteLine($"created: {dir}");
            Console.Out.WriteLine($"next: kestrel run {shown} --watch");
            return 0;
        });
        return command;
    }

    /// <summary>Writes the skeleton into <paramref name="dir"/>, which must not exist or be empty.</summary>
    public static void Create(string dir, string? title = null)
    {
        dir = Path.GetFullPath(dir);
        if (File.Exists(dir)) throw new ToolException($"{dir}: a file of that name is in the way; choose another folder for the new game.");
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new ToolException($"{dir}: the folder is not empty; give `kestrel new` a new or empty folder.");
        title = string.IsNullOrWhiteSpace(title) ? Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar)) : title.Trim();
        if (title.Any(char.IsControl)) throw new ToolException("the game's name has a line break or another control character; give --name a plain one-line name.");
        var values = new Dictionary<string, string>
        {
            ["Title"] = title,
            ["Folder"] = Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar)),
            ["ClientKey"] = RandomNumberGenerator.GetInt32(1_000_000, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["PakKey"] = DevelopmentKey(16),
            ["AesPieces"] = string.Join(", ", Enumerable.Range(0, 4).Select(_ => "\"" + DevelopmentKey(4) + "\"")),
        };
        var assembly = typeof(NewCommand).Assembly;
        var files = assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new InvalidOperationException("the tool was built without its game skeleton.");
        foreach (var resource in files)
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var text = Fill(reader.ReadToEnd(), values, resource);
            Write(Path.Combine(dir, resource[ResourcePrefix.Length..].Replace('\\', '/')), text);
        }
        Write(Path.Combine(dir, "Annotations", AnnotationWriter.FileName), AnnotationWriter.Write(LuaApiModel.ReadHost()));
        Write(Path.Combine(dir, ".luarc.json"), LuaRc);
    }

    private static string Fill(string text, Dictionary<string, string> values, string resource)
    {
        foreach (var (key, value) in values)
        {
            // Values land in JSON strings and Lua strings alike: the title is escaped for both.
            var safe = key == "Title" ? value.Replace("\\", "\\\\").Replace("\"", "\\\"") : value;
            text = text.Replace("{{" + key + "}}", safe, StringComparison.Ordinal);
        }
        if (text.Contains("{{", StringComparison.Ordinal) && !resource.EndsWith(".md", StringComparison.Ordinal))
            throw new InvalidOperationException($"{resource}: a placeholder of the skeleton has no value.");
        return text;
    }

    /// <summary>Letters and digits from a cryptographic generator: a key for development, made per game.</summary>
    private static string DevelopmentKey(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789", length);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Kestrel.Engine.AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>lua-language-server's settings: LuaJIT, modules under Lua/ ("Logic.Game" is Lua/Logic/Game.lua), the host's API.</summary>
    private const string LuaRc = """
        {
          "runtime.version": "LuaJIT",
          "runtime.path": ["Lua/?.lua", "Lua/?/init.lua"],
          "workspace.library": ["Annotations"],
          "workspace.ignoreDir": ["build", ".git"],
          "diagnostics.globals": ["Game", "UIManager", "Main", "protobuf_c"]
        }

        """;
}
