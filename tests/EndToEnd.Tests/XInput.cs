using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// Input sent to a window by xdotool through the X server's test extension: keys and pointer as a person's reach it,
/// quick (down and up at once) or held.
/// </summary>
public static class XInput
{
    /// <summary>Runs xdotool with <paramref name="args"/> on <paramref name="display"/>; fails the test when it fails.</summary>
    public static void Send(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not end");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>A key held down for <paramref name="ms"/> milliseconds.</summary>
    public static void Hold(string display, string key, int ms)
    {
        Send(display, "keydown", key);
        TestWait.Pause(TimeSpan.FromMilliseconds(ms)); // held on purpose
        Send(display, "keyup", key);
    }
}
