/*
 * Runs the pack commands against real files in a temporary folder and checks both the packs and
 * what the commands print. The constructor writes the source files, including one to encrypt, one
 * to filter out and one large enough to show misplaced data. Kestrel runs a command with the
 * console captured, and Lines cuts its output into rows for comparison. One test takes a single
 * pack through build, list, add, remove and extract in that order, another builds split packs, and
 * a table of bad commands checks the errors.
 */
using System.Text;
using System.Text.Json;

namespace Kestrel.Tools.Tests.Pak;

/// <summary>`kestrel pak` end to end, in process, on real files.</summary>
public sealed class PakCommandTests : IDisposable
{
    /// <summary>
    /// Exactly 16 characters, one of the key sizes the command accepts (16, 24 or 32 bytes).
    /// </summary>
    private const string Key = "ToolTestsPakKey!";
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "kestrel-pak-" + Guid.NewGuid().ToString("N"));

    public PakCommandTests()
    {
        Write("src/config.json", "{\"a\":1}"u8.ToArray());
        Write("src/secret.txt", "12345"u8.ToArray());
        Write("src/skip.tmp", [0]);
        // The pattern repeats every 251 bytes, a prime, so a block of a power-of-two size that was
        // lost or put in the wrong place would change the content.
        Write("src/lua/Main.lua.bytes", Enumerable.Range(0, 40000).Select(i => (byte)(i % 251)).ToArray());
        Write("src/lua/ui/Panel.lua.bytes", "panel"u8.ToArray());
        // Lies beside src, not in it, so the version list does not end up in the pack.
        File.WriteAllText(P("versions.json"), "{\"lua/Main.lua.bytes\": 12}");
    }

    public void Dispose()
    {
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllBytes(P(relative), bytes);
    }

    private static (int code, string stdout, string stderr) Kestrel(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        // These writers replace the console for the whole process while the command runs; the
        // finally block must put the old ones back or later output would vanish into them.
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            return (KestrelCommand.Run(args), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Trimming also drops the carriage return of Windows line ends, so rows compare equal on
    /// either platform.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Build_list_add_remove_and_extract_round_trip()
    {
        var build = Kestrel("pak", "build", P("src"), P("out"), "--key", Key, "--default-version", "3",
            "--encrypt", "secret.txt", "--filter", "skip.tmp", "--versions", P("versions.json"));
        Assert.True(build.code == 0, build.stderr);
        // The pack is named after the default version, here 3.
        var pack = P("out/3.tpk");
        Assert.Equal([pack], Lines(build.stdout));

        var list = Kestrel("pak", "list", pack);
        Assert.Equal(0, list.code);
        // Columns are separated by two spaces. The first column has a single space inside, as in
        // "--- config.json", and so stays in one piece.
        var listed = Lines(list.stdout).Select(l => l.Split("  ")).ToList();
        Assert.Equal(["--- config.json", "--- secret.txt", "--- lua/Main.lua.bytes", "--- lua/ui/Panel.lua.bytes"], listed.Select(f => f[0]));
        // Only lua/Main.lua.bytes appears in versions.json, with 12; the others fall back to the
        // default version 3.
        Assert.Equal(["3", "3", "12", "3"], listed.Select(f => f[1]));
        // The five bytes of secret.txt grow to 16 when encrypted, one full AES block.
        Assert.Equal("16", listed[1][4]);

        Write("extra/new.bin", [1, 2, 3, 4]);
        // The given name is already in the pack, so the new file replaces that entry: the later
        // list shows it once, and extraction yields the four new bytes.
        var add = Kestrel("pak", "add", pack, P("extra/new.bin"), "--name", "lua/ui/Panel.lua.bytes", "--entry-version", "8");
        Assert.True(add.code == 0, add.stderr);
        var remove = Kestrel("pak", "remove", pack, "config.json");
        Assert.True(remove.code == 0, remove.stderr);
        var afterEdits = Lines(Kestrel("pak", "list", pack).stdout).Select(l => l.Split("  ")[0]);
        Assert.Equal(["--- secret.txt", "--- lua/Main.lua.bytes", "--- lua/ui/Panel.lua.bytes"], afterEdits);

        var extract = Kestrel("pak", "extract", pack, P("x"));
        Assert.True(extract.code == 0, extract.stderr);
        Assert.Equal(File.ReadAllBytes(P("src/lua/Main.lua.bytes")), File.ReadAllBytes(P("x/lua/Main.lua.bytes")));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(P("x/lua/ui/Panel.lua.bytes")));
        // Extraction leaves an encrypted entry encrypted: the file written equals the AES output,
        // not the text "12345".
        Assert.Equal(AesHelper.Encrypt("12345"u8.ToArray(), Key), File.ReadAllBytes(P("x/secret.txt")));
        Assert.False(File.Exists(P("x/config.json")));
        Assert.False(File.Exists(P("x/skip.tmp")));
    }

    [Fact]
    public void Split_build_takes_the_key_from_a_games_settings_file()
    {
        var settings = P("game/kestrel.json");
        Directory.CreateDirectory(P("game"));
        File.WriteAllText(settings, JsonSerializer.Serialize(new { PakEncryptKey = "SettingsKey16chr" }));

        var build = Kestrel("pak", "build", P("src"), P("split"), "--split", "--settings", settings);

        Assert.True(build.code == 0, build.stderr);
        // Files at the root go to base.pak, and each sub-folder gets a pack named after its path,
        // with underscores between the parts.
        Assert.Equal(["base.pak", "lua.pak", "lua_ui.pak"], Lines(build.stdout).Select(Path.GetFileName));
        var raw = File.ReadAllBytes(P("split/lua_ui.pak"));
        // A pack starts with "PAK", then the key's length as one byte and the key itself: 3 + 1 +
        // 16 = 20 bytes.
        Assert.Equal([.. "PAK"u8, 16, .. Encoding.UTF8.GetBytes("SettingsKey16chr")], raw[..20]);
        Assert.Equal(["--- lua/ui/Panel.lua.bytes"], Lines(Kestrel("pak", "list", P("split/lua_ui.pak")).stdout).Select(l => l.Split("  ")[0]));
    }

    /// <summary>
    /// The table is static and has no access to the temporary root, so paths are written as
    /// placeholders that the test fills in. The file config.json also serves as the damaged pack,
    /// since its content does not start with "PAK".
    /// </summary>
    public static TheoryData<string, string[], string> Failures() => new()
    {
        { "no key", ["pak", "build", "{src}", "{out}"], "needs its key" },
        { "both key sources", ["pak", "build", "{src}", "{out}", "--key", Key, "--settings", "{src}/config.json"], "not both" },
        { "key of a bad size", ["pak", "build", "{src}", "{out}", "--key", "too short"], "16, 24 or 32 bytes" },
        { "missing settings", ["pak", "build", "{src}", "{out}", "--settings", "{src}/none.json"], "no such settings file" },
        { "missing source folder", ["pak", "build", "{src}/none", "{out}", "--key", Key], "does not exist" },
        { "damaged pack", ["pak", "list", "{src}/config.json"], "damaged pack at offset" },
        { "missing pack", ["pak", "list", "{src}/none.tpk"], "none.tpk" },
        { "remove an absent entry", ["pak", "remove", "{pack}", "absent.txt"], "has no entry named \"absent.txt\"" },
        { "add a missing file", ["pak", "add", "{pack}", "{src}/none.bin"], "none.bin" },
        { "extract an escaping name", ["pak", "extract", "{evil}", "{out}"], "does not name a file inside" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Errors_exit_non_zero_with_their_message(string what, string[] args, string message)
    {
        var pack = P("good.tpk");
        Assert.Equal(0, Kestrel("pak", "build", P("src"), P("good"), "--key", Key).code);
        // Built without a default version, the pack is called 0.tpk; it is moved so that {pack}
        // has a fixed path.
        File.Move(P("good/0.tpk"), pack);
        var evil = P("evil.tpk");
        // Writes a pack by hand, with one entry whose encrypted name climbs out of the extraction
        // folder. BinaryWriter puts the length byte in front of the key string by itself, which
        // gives the header its expected form.
        using (var w = new BinaryWriter(File.Create(evil)))
        {
            w.Write("PAK"u8);
            w.Write(Key);
            w.Write(0u);
            w.Write(1u);
            w.Write((byte)0);
            w.Write(AesHelper.Encrypt("../../outside.txt", Key));
            w.Write(1L);
            w.Write((byte)1);
        }
        // The cases that edit a pack work on this one, and a refused command must leave its bytes
        // as they were.
        var before = File.ReadAllBytes(pack);
        var expanded = args.Select(a => a.Replace("{src}", P("src")).Replace("{out}", P("o")).Replace("{pack}", pack).Replace("{evil}", evil)).ToArray();

        var (code, _, stderr) = Kestrel(expanded);

        Assert.True(code != 0, what);
        Assert.StartsWith("error: ", stderr);
        Assert.Contains(message, stderr);
        Assert.Equal(before, File.ReadAllBytes(pack));
        Assert.False(File.Exists(P("outside.txt")));
    }
}
