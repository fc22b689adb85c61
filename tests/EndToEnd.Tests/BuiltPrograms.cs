using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>The programs the window tests start, as the build wrote their paths into this assembly.</summary>
static class BuiltPrograms
{
    static string Metadata(string key) => typeof(BuiltPrograms).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == key).Value!;

    /// <summary>The app itself.</summary>
    public static string App => Metadata("ComicBookApp");

    /// <summary>The app with a driver that reports and scripts the reading screen.</summary>
    public static string ReaderDriver => Metadata("ReaderDriver");

    /// <summary>The small window program of the engine's own window tests.</summary>
    public static string WindowTestApp => Metadata("WindowTestApp");
}
