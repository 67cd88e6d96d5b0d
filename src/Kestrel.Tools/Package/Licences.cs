/*
 * Gathers the licence texts and notices that go into a package folder, with a README.txt that
 * indexes them. Write copies the files and builds the index as it goes, so a .NET notice that is
 * not found is left out of both. NugetPackages then turns the app's dependency file into a list,
 * asking LicenceOf for each package's terms. The published app must already be in the package
 * folder, because its .deps.json is read from there.
 */
using System.Text;
using System.Text.Json;

namespace Kestrel.Tools.Package;

/// <summary>
/// The "licenses" folder of a package: the copyright file of every bundled library and font, the .NET
/// runtime's licence and third-party notices, and the NuGet packages inside with their licences.
/// </summary>
public static class Licences
{
    public static void Write(string folder, IEnumerable<BundledFile> bundled, string packageFolder)
    {
        Directory.CreateDirectory(folder);
        var index = new StringBuilder("What this package holds that others made, and under which terms.\n\n");
        // Files with the same LicenceName share one text, taken from the first of them, so they
        // must agree on LicenceSource: the four DejaVu fonts give a single fonts-dejavu-core.txt.
        foreach (var group in bundled.GroupBy(b => b.LicenceName))
        {
            File.Copy(group.First().LicenceSource, Path.Combine(folder, group.Key + ".txt"), overwrite: true);
            index.Append($"{group.Key}.txt: {string.Join(", ", group.Select(b => b.What))}\n");
        }
        // The running SDK's root holds the runtime's licence; the published runtime is the same release line.
        var dotnetRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        foreach (var (name, target) in new[] { ("LICENSE.txt", "dotnet-LICENSE.txt"), ("ThirdPartyNotices.txt", "dotnet-ThirdPartyNotices.txt") })
        {
            var source = Path.Combine(dotnetRoot, name);
            if (!File.Exists(source)) continue;
            File.Copy(source, Path.Combine(folder, target), overwrite: true);
            index.Append($"{target}: the .NET runtime\n");
        }
        index.Append("nuget-packages.txt: the NuGet packages the executable is built with (raylib comes inside Raylib-cs)\n");
        File.WriteAllText(Path.Combine(folder, "nuget-packages.txt"), NugetPackages(packageFolder));
        File.WriteAllText(Path.Combine(folder, "README.txt"), index.ToString());
    }

    /// <summary>Every package the app's dependency file names, with the licence its package manifest gives.</summary>
    private static string NugetPackages(string packageFolder)
    {
        // Only the top level of the folder is searched. Without a dependency file the list is
        // empty, yet nuget-packages.txt is still written.
        var deps = Directory.EnumerateFiles(packageFolder, "*.deps.json").FirstOrDefault();
        if (deps == null) return "";
        var root = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p ? p
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var text = new StringBuilder();
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        foreach (var library in doc.RootElement.GetProperty("libraries").EnumerateObject().OrderBy(l => l.Name, StringComparer.Ordinal))
        {
            // Other entry types, such as the app's own projects, are not packages and are skipped.
            // Keys have the form id/version, which the split below relies on.
            if (library.Value.GetProperty("type").GetString() is not ("package" or "runtimepack")) continue;
            var (id, version) = (library.Name.Split('/')[0], library.Name.Split('/')[1]);
            text.Append($"{id} {version}: {LicenceOf(root, id, version)}\n");
        }
        return text.ToString();
    }

    private static string LicenceOf(string root, string id, string version)
    {
        // NuGet's package cache names its folders and manifests by the lower-case id, which
        // matters on a case-sensitive file system.
        var nuspec = Path.Combine(root, id.ToLowerInvariant(), version, id.ToLowerInvariant() + ".nuspec");
        if (!File.Exists(nuspec)) return "see https://www.nuget.org/packages/" + id + "/" + version;
        var xml = System.Xml.Linq.XDocument.Load(nuspec);
        // Elements are matched by local name because the XML namespace of a nuspec differs between
        // schema versions.
        var metadata = xml.Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        var licence = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "license")?.Value;
        var url = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "licenseUrl")?.Value;
        // A licence comes first, with the URL in brackets if there is one: MIT and a URL give "MIT
        // (URL)". The URL stands alone when no licence is given.
        return licence is { Length: > 0 } ? licence + (url is { Length: > 0 } ? " (" + url + ")" : "") : url ?? "see the package's page on nuget.org";
    }
}
