namespace Kestrel.Host.Tests.Resources;

/// <summary>
/// A child process that edits a pack: waits until the start file exists (so two children begin
/// together), then adds <c>count</c> entries named "prefix-i", each its own edit.
/// </summary>
internal static class PakEditProgram
{
    public const string NAME = "pak-add";

    public static int Run(string pack, string key, string prefix, string countText, string startFile)
    {
        AppConst.PakEncryptKey = key;
        int count = int.Parse(countText, System.Globalization.CultureInfo.InvariantCulture);
        string source = pack + "." + prefix + ".src";
        while (!File.Exists(startFile)) Thread.Sleep(1);
        var pak = UPak.CreateFromFile(pack);
        for (int i = 0; i < count; i++)
        {
            File.WriteAllText(source, prefix + " entry " + i);
            pak.AddFile(source, prefix + "-" + i, (uint)i, isEncrypt: false);
        }
        File.Delete(source);
        return 0;
    }
}
