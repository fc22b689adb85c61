using System.Diagnostics;
using Engine.Rendering;

namespace EndToEnd.Tests;

/// <summary>
/// The native (ahead-of-time) build, the one to ship: published from source into a temporary folder, then started in a
/// real window as a user would, through the splash to the reading screen. Trimming or a reflection path that only the
/// native build lacks shows up here and nowhere else. The publish takes about a minute.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
    static string ScreenName => OwnScreen<NativeBuildTests>.Name;

    readonly string _dir = Directory.CreateTempSubdirectory("comicbook-native").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [NativeBuildFact]
    public void The_native_build_starts_through_the_splash_to_the_reading_screen_with_its_page()
    {
        var app = Path.Combine(_dir, "app");
        var project = Path.Combine(NativeToolchain.RepoRoot, "src", "ComicBook.Desktop", "ComicBook.Desktop.csproj");
        // One project at a time: the server project is an executable too, and a parallel publish trips over its files.
        var publish = Run("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-m:1", "--nologo", "-o", app], 600, display: false);
        Assert.True(publish.Exit == 0, "native publish failed:\n" + publish.Log);
        var exe = Path.Combine(app, "ComicBook.Desktop");
        Assert.True(File.Exists(exe), "no native executable in the publish folder:\n" + publish.Log);
        Assert.False(File.Exists(Path.Combine(app, "ComicBook.Desktop.dll")), "the publish folder holds IL, not a native build");

        var png = Path.Combine(_dir, "reading.png");
        var run = Run(exe, ["--data-dir", Path.Combine(_dir, "data"), "--server", "http://127.0.0.1:9", "--screenshot", png, "--frames", "240"], 120, display: true);
        Assert.True(run.Exit == 0, $"exit code {run.Exit}:\n{run.Log}");
        Assert.Contains("Reading screen: first frame with the page picture drawn", run.Log);
        Assert.True(File.Exists(png), "no screenshot written:\n" + run.Log);

        var rgba = PngCodec.Decode(File.ReadAllBytes(png), out int w, out int h);
        Assert.Equal((450, 800), (w, h));
        (int, int, int) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        // The reading screen under its banner, with a page drawn: not one flat colour, nor a handful of them.
        Assert.True(ComicBookSessionTests.IsBannerColour(At(225, 2)), $"banner colour at the top, got {At(225, 2)}");
        var colours = new HashSet<int>();
        for (int y = 60; y < h; y += 3)
            for (int x = 0; x < w; x += 3)
            {
                int i = (y * w + x) * 4;
                colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
        Assert.True(colours.Count > 200, $"the page area holds only {colours.Count} colours: nothing drawn");
    }

    static (int Exit, string Log) Run(string file, string[] args, int seconds, bool display)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test host runs under `dotnet test`: its MSBuild settings must not leak into a build of its own.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        if (display) psi.Environment["DISPLAY"] = ScreenName;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(file)} did not end within {seconds} s:\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>What the native build needs here: a C compiler to link with and objcopy to strip it.</summary>
public static class NativeToolchain
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ComicBook.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (ComicBook.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Why the native build cannot be made here, or null when it can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
                return "the native build test publishes for linux-x64 only";
            if (OnPath("clang") is null && OnPath("gcc") is null) return "no C toolchain (clang or gcc) to link the native build with";
            // objcopy strips the symbols out of the executable (binutils, which gcc brings along); zlib and brotli come
            // with the compiler's own runtime package and are linked statically.
            if (OnPath("objcopy") is null && OnPath("llvm-objcopy") is null) return "no objcopy (binutils) to strip the native build's symbols";
            return null;
        }
    }

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>Runs where a window and the native toolchain are both there; on CI (CI=true) it always runs, so a missing one fails.</summary>
public sealed class NativeBuildFactAttribute : FactAttribute
{
    public NativeBuildFactAttribute()
    {
        var reason = Display.Unavailable ?? NativeToolchain.Unavailable;
        if (reason is not null && !Display.OnCi) Skip = reason;
    }
}
