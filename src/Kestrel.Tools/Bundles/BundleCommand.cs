/*
 * Defines the command-line front end for asset bundles, with one sub-command that builds them and
 * one that prints a bundle's contents. Building scans the source tree into a BundleSource, hands
 * it to a BundleBuilder and shows its progress; listing reads only the table through BundleFormat.
 * Both actions run inside Guard, which turns expected failures into an error line and an exit
 * code.
 */
using System.CommandLine;
using Kestrel.Engine;
using Spectre.Console;

namespace Kestrel.Tools.Bundles;

/// <summary>`kestrel bundle build &lt;source&gt; &lt;out&gt;` and `kestrel bundle list &lt;bundle&gt;`.</summary>
public static class BundleCommand
{
    public static Command Create()
    {
        // Shared by both sub-commands: a bundle built with a non-default offset must be listed
        // with that same offset, or its table is looked for in the wrong place.
        var offset = new Option<int>("--offset") { Description = "leading bytes in front of every bundle file", DefaultValueFactory = _ => 10 };

        var source = new Argument<DirectoryInfo>("source") { Description = "one folder per bundle (lower-case relative names such as ui/login)" };
        var output = new Argument<DirectoryInfo>("out") { Description = "the folder to write the bundle files and the manifest to" };
        var build = new Command("build", "Builds bundle files and their manifest from a source tree.") { source, output, offset };
        build.SetAction(parse => Guard(() =>
        {
            var src = new BundleSource(parse.GetValue(source)!.FullName);
            var builder = new BundleBuilder(src, parse.GetValue(output)!.FullName, parse.GetValue(offset));
            // Assigned inside the progress callback, which finishes before Start returns, so the
            // count printed below is final.
            IReadOnlyList<string> written = [];
            AnsiConsole.Progress().AutoClear(true).Start(ctx =>
            {
                var task = ctx.AddTask("bundles");
                written = builder.Build((done, total, name) =>
                {
                    task.MaxValue = total;
                    task.Value = done;
                    // An empty name falls back to the general label.
                    task.Description = name.Length == 0 ? "bundles" : name;
                });
            });
            Console.WriteLine($"{written.Count} bundle files written to {parse.GetValue(output)!.FullName}");
        }));

        var bundle = new Argument<FileInfo>("bundle") { Description = "a bundle file" };
        var list = new Command("list", "Prints a bundle's table of contents.") { bundle, offset };
        list.SetAction(parse => Guard(() =>
        {
            var path = parse.GetValue(bundle)!.FullName;
            using var handle = File.OpenHandle(path);
            var table = BundleFormat.ReadTable(handle, parse.GetValue(offset), RandomAccess.GetLength(handle), path);
            Console.WriteLine($"bundle {table.BundleName}");
            Console.WriteLine($"dependencies: {(table.Dependencies.Length == 0 ? "(none)" : string.Join(", ", table.Dependencies))}");
            for (int i = 0; i < table.Assets.Length; i++)
            {
                var a = table.Assets[i];
                // Parent is an index into this same table, negative for none: 3 prints the name of
                // the asset listed as 3.
                var parent = a.Parent < 0 ? "" : $" (in {table.Assets[a.Parent].Name})";
                Console.WriteLine($"{i,5}  {a.Kind,-13} {a.Length,10}  {a.Name}{parent}{(a.Meta.Length > 0 ? "  " + a.Meta : "")}");
            }
        }));

        var command = new Command("bundle", "Builds and inspects asset bundles.");
        command.Subcommands.Add(build);
        command.Subcommands.Add(list);
        return command;
    }

    /// <summary>
    /// Returns 0 on success and 1 for the listed exception types; other exceptions pass through, so
    /// bugs keep their stack trace.
    /// </summary>
    private static int Guard(Action run)
    {
        try
        {
            run();
            return 0;
        }
        catch (Exception e) when (e is BundleBuildException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
