using System.Collections.Concurrent;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The engine state that is the process's on purpose, each piece with its reason; everything else belongs to a frame
/// loop (<see cref="EngineServices"/>), so loops side by side never see each other's. Beside these, and kept with the
/// code that drives them for the same kind of reason: the picture decoder threads (<c>DecodeQueue</c>: the machine's
/// cores, shared; each request carries its loop), and in the desktop backend the window library's callbacks
/// (<c>GlfwEvents</c>: one native window per process), the text libraries' handles (<c>Icu</c>, <c>FontConfig</c>), the held X display
/// connection (<c>XDisplay</c>) and the native heap's tuning (<c>NativeHeap</c>).
/// </summary>
internal static class ProcessWide
{
    /// <summary>
    /// The log's sinks when the calling code has no loop, or its loop was given none: the console is one per process.
    /// </summary>
    internal static ILogSink[] LogSinks = [new ConsoleLogSink()];

    /// <summary>
    /// Loopback servers of this process still starting, by port (<see cref="Net.ConnectGate"/>): a port is the
    /// machine's, not a loop's, and the connections are made by the HTTP clients' shared pools, outside any loop.
    /// </summary>
    internal static readonly ConcurrentDictionary<int, Task> StartingServers = new();

    /// <summary>
    /// When each start-up phase first ended (<see cref="StartupTrace"/>): they time this process's start, measured from
    /// the process's own start time.
    /// </summary>
    internal static readonly List<StartupTrace.PhaseEnd> StartupMarks = new();

    /// <summary>
    /// JSON readers generated at build time (<see cref="Net.JsonUtility.UseGenerated"/>): code of the process, the same
    /// for every loop, and registering one twice changes nothing.
    /// </summary>
    internal static volatile JsonSerializerContext[] GeneratedJson = [];
}
