using System.CommandLine;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Api;

/// <summary>
/// `kestrel api &lt;out&gt;`: the Lua API reference (lua-api.md) and the lua-language-server definitions
/// (annotations/kestrel.lua) of the engine's and the host's exported classes. The repository keeps the
/// output of `kestrel api docs`.
/// </summary>
public static class ApiCommand
{
    public const string AnnotationFolder = "annotations";

    public static Command Create()
    {
        var output = new Argument<DirectoryInfo>("out") { Description = "the folder to write lua-api.md and annotations/kestrel.lua into (the repository keeps them in docs)" };
        var command = new Command("api", "Writes the Lua API reference and the lua-language-server annotations of every exported class.") { output };
        command.SetAction(parse =>
        {
            var written = Write(parse.GetValue(output)!.FullName);
            foreach (var file in written) Console.Out.WriteLine($"written: {file}");
            return 0;
        });
        return command;
    }

    /// <summary>Writes both files (only when their text changed) and returns their paths.</summary>
    public static IReadOnlyList<string> Write(string outDir)
    {
        var model = LuaApiModel.ReadHost();
        var reference = Path.Combine(outDir, ReferenceWriter.FileName);
        var annotations = Path.Combine(outDir, AnnotationFolder, AnnotationWriter.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(annotations)!);
        ContentBuilder.WriteFile(reference, System.Text.Encoding.UTF8.GetBytes(ReferenceWriter.Write(model)));
        ContentBuilder.WriteFile(annotations, System.Text.Encoding.UTF8.GetBytes(AnnotationWriter.Write(model)));
        return [reference, annotations];
    }
}
