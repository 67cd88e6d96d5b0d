/*
 * Finds the built DLL of the child-process programs by swapping the project name inside this
 * assembly's own output directory, so both projects must share the same output layout.
 */
namespace Kestrel.Engine.Tests;

/// <summary>Where the child-process test programs were built, beside this test assembly.</summary>
internal static class TestPrograms
{
    public static string Path
    {
        get
        {
            var here = AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar);
            var path = here.Replace("Kestrel.Engine.Tests", "Kestrel.TestPrograms") + System.IO.Path.DirectorySeparatorChar + "Kestrel.TestPrograms.dll";
            return File.Exists(path) ? path : throw new FileNotFoundException("The test programs were not built", path);
        }
    }
}
