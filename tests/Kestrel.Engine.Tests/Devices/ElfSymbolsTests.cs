/*
 * Checks that ElfSymbols.FindFunctions finds the needed functions in the raylib library beside the
 * tests, and that it returns nothing for damaged, foreign or missing files.
 */
using Kestrel.Engine.Windowing;

namespace Kestrel.Engine.Tests.Devices;

public class ElfSymbolsTests
{
    private static readonly string[] s_Glfw = ["InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback",
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback"];

    private static string ShippedRaylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_raylib_keeps_the_symbols_of_the_GLFW_functions_the_input_hook_calls()
    {
        // Were a later raylib package stripped, input would fall back to per-frame polling: this says so first.
        var found = ElfSymbols.FindFunctions(ShippedRaylib, s_Glfw);
        // Both sides are sorted because only the set of names matters, not the order in which they
        // were found.
        Assert.Equal(s_Glfw.Order(), found.Keys.Order());
        Assert.All(found.Values, offset => Assert.True(offset > 0));
        // Seven is the length of s_Glfw and must change with it. Distinct offsets rule out one
        // address being reported for several names.
        Assert.Equal(7, found.Values.Distinct().Count());
    }

    [Fact]
    public void Files_that_are_not_a_whole_64_bit_object_give_no_symbols()
    {
        var dir = Directory.CreateTempSubdirectory("kestrel-elf-").FullName;
        var raylib = File.ReadAllBytes(ShippedRaylib);
        // A 64-bit ELF header is 64 bytes long, so "header only" is a valid start whose tables lie
        // beyond the end of the file.
        var cases = new Dictionary<string, byte[]>
        {
            ["text"] = "not an object file"u8.ToArray(),
            ["empty"] = [],
            ["header only"] = raylib[..64],
            ["cut in half"] = raylib[..(raylib.Length / 2)],
        };
        foreach (var (name, bytes) in cases)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            Assert.Empty(ElfSymbols.FindFunctions(path, s_Glfw));
        }
        Assert.Empty(ElfSymbols.FindFunctions(Path.Combine(dir, "missing"), s_Glfw));
        Directory.Delete(dir, true);
    }
}
