/*
 * Checks `ElfSymbols.Find` against an independent reader of the same library. The nm tool lists
 * the defined symbols, `Nm` turns its output into a name-to-value table, and the lookup must agree
 * with that table for each name. A second test feeds the lookup files it must reject.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>The symbol lookup that finds the window library's functions inside the bundled Raylib, against binutils' nm.</summary>
public class ElfSymbolsTests
{
    static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    /// <summary>What nm reads for <paramref name="names"/>: each one's value in the symbol tables.</summary>
    static Dictionary<string, ulong> Nm(string path, IEnumerable<string> names)
    {
        var psi = new ProcessStartInfo("nm", ["--defined-only", path]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var wanted = names.ToHashSet();
        var found = new Dictionary<string, ulong>();
        // Output is drained before `WaitForExit`; waiting first could hang once nm fills the pipe.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A line such as "0000000000001a2b T InitWindow" splits into value, type and name, and
            // the value is hex without a prefix. `TryAdd` keeps the first entry when a name is
            // listed twice, where `Add` would throw.
            if (parts.Length == 3 && wanted.Contains(parts[2]))
                found.TryAdd(parts[2], ulong.Parse(parts[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
        p.WaitForExit();
        return found;
    }

    [SkippableFact]
    public void The_window_librarys_functions_are_where_nm_finds_them_exported_or_not()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists(Raylib), "the bundled Raylib for Linux is not here");
        // InitWindow is exported; the GLFW functions are the library's own, found only in its full symbol table.
        string[] names = ["InitWindow", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback",
            "glfwSetCursorPosCallback", "glfwWaitEventsTimeout", "glfwPostEmptyEvent"];
        // The extra name shows that an unknown symbol is left out of the result and does not make
        // the lookup throw.
        var found = ElfSymbols.Find(Raylib, [.. names, "NoSuchFunctionAnywhere"]);
        var expected = Nm(Raylib, names);
        Assert.Equal(names.Length, expected.Count);
        foreach (var name in names) Assert.Equal(expected[name], found[name]);
        Assert.False(found.ContainsKey("NoSuchFunctionAnywhere"));
    }

    [Fact]
    public void A_file_that_is_no_64_bit_elf_is_refused()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The magic is right; the fifth byte is the class, 1 for 32-bit and 2 for 64-bit.
            File.WriteAllBytes(path, [0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0]); // 32-bit
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Find(path, ["x"]));
            File.WriteAllText(path, "plain text, not a library at all");
            Assert.Throws<InvalidDataException>(() => ElfSymbols.Find(path, ["x"]));
        }
        finally { File.Delete(path); }
    }
}
