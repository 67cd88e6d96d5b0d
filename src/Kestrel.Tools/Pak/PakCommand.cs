/*
 * Builds the `pak` command from private factory methods, each pairing its arguments with an action
 * wrapped in Run, which turns expected exceptions into a message and exit code 1. The list, add,
 * remove and extract actions open an existing pack with UPak.CreateFromFile and work on that
 * object. The build action instead calls UsePackKey, which stores the key in process-wide statics,
 * and must do so before UPak.CreatePakFromDirectory runs. Results go to standard output, errors
 * and the progress bar to standard error.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text.Json;

namespace Kestrel.Tools.Pak;

/// <summary>
/// `kestrel pak`: build packs from a folder, list, add to, remove from and extract a pack. Only
/// building needs the pack key (a pack carries its own key for reading and editing); it comes from
/// --key or from a game's settings file, never from the tool itself.
/// </summary>
public static class PakCommand
{
    public static Command Create()
    {
        var pak = new Command("pak", "Builds, lists, edits and extracts pack files.");
        pak.Subcommands.Add(Build());
        pak.Subcommands.Add(List());
        pak.Subcommands.Add(Add());
        pak.Subcommands.Add(Remove());
        pak.Subcommands.Add(Extract());
        return pak;
    }

    private static Command Build()
    {
        // These objects both declare the syntax and serve as the keys by which the action reads
        // values back, so the action's closure must use the same instances that are added to the
        // command below.
        var source = new Argument<DirectoryInfo>("source") { Description = "the resource folder to pack" };
        var output = new Argument<DirectoryInfo>("out") { Description = "the folder the packs are written to" };
        var split = new Option<bool>("--split") { Description = "one .pak per folder (named after its path, \"base\" for the root) instead of one pack" };
        var ext = new Option<string>("--ext") { Description = "extension of the single pack: .tpk for a base pack, .hpak for an update pack", DefaultValueFactory = _ => ".tpk" };
        var version = new Option<uint>("--default-version") { Description = "version of every file not listed in --versions; also names the single pack", DefaultValueFactory = _ => 0 };
        var versions = new Option<FileInfo?>("--versions") { Description = "a JSON object mapping entry names to versions" };
        var filter = new Option<string[]>("--filter") { Description = "an entry name to leave out (repeatable)" };
        var encrypt = new Option<string[]>("--encrypt") { Description = "an entry name whose data is enciphered (repeatable)" };
        var key = new Option<string?>("--key") { Description = "the pack key: 16, 24 or 32 bytes of text" };
        var settings = new Option<FileInfo?>("--settings") { Description = "a game's kestrel.json whose PakEncryptKey is the pack key" };
        var cmd = new Command("build", "Packs a resource folder into one pack, or one pack per folder.")
        {
            source, output, split, ext, version, versions, filter, encrypt, key, settings,
        };
        cmd.SetAction(parse => Run(() =>
        {
            // Comes first so that the key is in place before any pack is written, and a missing or
            // conflicting key option stops the command before the versions file or source folder
            // is looked at.
            UsePackKey(parse.GetValue(key), parse.GetValue(settings));
            var dir = parse.GetValue(source)!.FullName;
            var filters = parse.GetValue(filter) ?? [];
            var versionMap = ReadVersions(parse.GetValue(versions));
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"{dir}: the folder to pack does not exist.");
            // Sizes the progress bar only. Files named by --filter are counted too; Progress.Run
            // sets a drawn bar to its maximum once the work returns, whatever number of steps was
            // reported.
            int total = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Count();
            IReadOnlyList<string> written = [];
            // Progress.Run returns nothing, so the list of written packs leaves the lambda through
            // the captured variable. A null version map means no --versions file was given, or
            // that it held a JSON null.
            Progress.Run("packing", total, step => written = UPak.CreatePakFromDirectory(
                dir, parse.GetValue(output)!.FullName, filters, parse.GetValue(encrypt) ?? [], versionMap,
                parse.GetValue(version), parse.GetValue(split), parse.GetValue(ext) ?? ".tpk", _ => step()));
            foreach (var path in written) Console.Out.WriteLine(path);
        }));
        return cmd;
    }

    private static Command List()
    {
        var pack = new Argument<FileInfo>("pack") { Description = "the pack file" };
        var cmd = new Command("list", "Prints one line per entry: name, version, source, record start, data length, record length.") { pack };
        cmd.SetAction(parse => Run(() =>
        {
            // Lines are printed in the order DumpLines yields them, with no heading, so the output
            // can be piped as it is.
            foreach (var line in UPak.CreateFromFile(parse.GetValue(pack)!.FullName).DumpLines())
                Console.Out.WriteLine(line);
        }));
        return cmd;
    }

    private static Command Add()
    {
        var pack = new Argument<FileInfo>("pack") { Description = "the pack file" };
        var file = new Argument<FileInfo>("file") { Description = "the file to add" };
        var name = new Option<string?>("--name") { Description = "the entry name (default: the file's name)" };
        var version = new Option<uint>("--entry-version") { Description = "the entry's version", DefaultValueFactory = _ => 0 };
        var encrypt = new Option<bool>("--encrypt") { Description = "store the data enciphered under the pack's key" };
        var cmd = new Command("add", "Adds a file to a pack as its last entry, replacing an entry of the same name.") { pack, file, name, version, encrypt };
        cmd.SetAction(parse => Run(() =>
        {
            var source = parse.GetValue(file)!;
            // The default is the bare file name without its folders: adding "art/ui/logo.png"
            // gives the entry "logo.png". Pass --name to keep a folder part in the entry.
            var entry = parse.GetValue(name) ?? source.Name;
            UPak.CreateFromFile(parse.GetValue(pack)!.FullName).AddFile(source.FullName, entry, parse.GetValue(version), parse.GetValue(encrypt));
            Console.Out.WriteLine($"added {entry}");
        }));
        return cmd;
    }

    private static Command Remove()
    {
        var pack = new Argument<FileInfo>("pack") { Description = "the pack file" };
        var name = new Argument<string>("name") { Description = "the entry name" };
        var cmd = new Command("remove", "Removes an entry from a pack.") { pack, name };
        cmd.SetAction(parse => Run(() =>
        {
            var path = parse.GetValue(pack)!.FullName;
            var entry = parse.GetValue(name)!;
            var pak = UPak.CreateFromFile(path);
            // Looks the entry up first so that an unknown name ends in an error and exit code 1,
            // and "removed" is printed only after a lookup that found it.
            if (pak.GetFile(entry) is null) throw new ArgumentException($"{path} has no entry named \"{entry}\".");
            pak.RemoveFile(entry);
            Console.Out.WriteLine($"removed {entry}");
        }));
        return cmd;
    }

    private static Command Extract()
    {
        var pack = new Argument<FileInfo>("pack") { Description = "the pack file" };
        var output = new Argument<DirectoryInfo>("out") { Description = "the folder to write the entries into" };
        var cmd = new Command("extract", "Writes every entry of a pack into a folder (encrypted entries as stored).") { pack, output };
        cmd.SetAction(parse => Run(() =>
        {
            var pak = UPak.CreateFromFile(parse.GetValue(pack)!.FullName);
            // The total is the pack's entry count, and the callback advances the bar by one step
            // whenever SaveToDirectory calls it.
            Progress.Run("extracting", pak.GetAllEntries().Count, step => pak.SaveToDirectory(parse.GetValue(output)!.FullName, _ => step()));
            Console.Out.WriteLine($"extracted {pak.GetAllEntries().Count} entries");
        }));
        return cmd;
    }

    /// <summary>Makes the given key the pack key of this run.</summary>
    private static void UsePackKey(string? key, FileInfo? settingsFile)
    {
        // Neither source takes precedence over the other: giving both is an error, and so is
        // giving neither, in the last branch below.
        if (key is not null && settingsFile is not null) throw new ArgumentException("Give the pack key with --key or --settings, not both.");
        HostSettings settings;
        if (settingsFile is not null)
        {
            // Checked before loading so that the error names the full path. FileNotFoundException
            // is an IOException, so Run reports it like the other failures.
            if (!settingsFile.Exists) throw new FileNotFoundException($"{settingsFile.FullName}: no such settings file.");
            settings = HostSettings.Load(settingsFile.FullName);
            if (string.IsNullOrEmpty(settings.PakEncryptKey)) throw new InvalidDataException($"{settingsFile.FullName} has no \"PakEncryptKey\".");
        }
        else if (key is not null)
        {
            settings = new HostSettings { PakEncryptKey = key };
        }
        else
        {
            throw new ArgumentException("Building a pack needs its key: give --key or --settings <kestrel.json>.");
        }
        // The result is discarded; the call only tries the key out. If the cipher rejects it, the
        // exception leaves here before either static below has been assigned.
        AesHelper.Encrypt("", settings.PakEncryptKey);
        // Set before the settings are first read, so the tool never looks for a settings file of its own.
        HostSettings.Current = settings;
        // The key is held in a second static besides HostSettings.Current. Both take it from the
        // same settings object, so they agree; change them together.
        AppConst.PakEncryptKey = settings.PakEncryptKey;
    }

    /// <summary>
    /// Reads the --versions map and rewrites its keys to the lookup form: "Logic/Main.txt": 3
    /// becomes "/logic/main.txt": 3. Keys that differ only in case or leading slashes, such as
    /// "A.txt" and "/a.txt", collide after that, and ToDictionary throws an ArgumentException,
    /// which Run reports.
    /// </summary>
    private static Dictionary<string, uint>? ReadVersions(FileInfo? file)
    {
        if (file is null) return null;
        if (!file.Exists) throw new FileNotFoundException($"{file.FullName}: no such versions file.");
        Dictionary<string, uint>? map;
        try
        {
            // Values must be JSON numbers that fit a uint; -1, 1.5 or "3" in quotes raise a
            // JsonException, as does malformed JSON.
            map = JsonSerializer.Deserialize<Dictionary<string, uint>>(File.ReadAllText(file.FullName));
        }
        catch (JsonException e)
        {
            // Rewrapped because JsonException is not among the types Run catches, and to put the
            // file's path in front of the parser's message.
            throw new InvalidDataException($"{file.FullName}: not a JSON object of entry names and versions: {e.Message}", e);
        }
        // Looked up as "/" + lower-case entry name.
        return map?.ToDictionary(p => "/" + p.Key.TrimStart('/').ToLowerInvariant(), p => p.Value);
    }

    /// <summary>Runs a sub-command: errors print their message and exit with 1.</summary>
    private static int Run(Action action)
    {
        try
        {
            // The action signals failure only by throwing; returning normally means exit code 0.
            action();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                      or NotSupportedException or InvalidOperationException or CryptographicException)
        {
            // Missing files and folders land here as subclasses of IOException. An action that
            // throws a new kind of expected error needs its type added to the filter above.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
