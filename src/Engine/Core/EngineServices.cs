using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// Every piece of engine state of one frame loop: the screen, the stored settings, resources and their media caches,
/// the UI toolkit's canvases and layout queue, the renderer, the decoded-picture budget, the audio device, the
/// application's identity and openers, input and pointer events. A <see cref="Player"/> owns one, and the static
/// facades (<see cref="Screen"/>, <see cref="PlayerPrefs"/>, <see cref="Resources"/> ...) read the current player's,
/// so a new player starts from a clean state with nothing to reset.
/// </summary>
public sealed class EngineServices
{
    /// <summary>The calling code's frame loop's (see <see cref="Player.Current"/>).</summary>
    public static EngineServices Current => Player.Current.Services;

    /// <summary>The calling code's frame loop's, or null where none runs (a benchmark or tool using a piece alone).</summary>
    public static EngineServices? CurrentOrNull => Player.CurrentOrNull?.Services;

    internal Screen.State Screen { get; } = new();
    internal PlayerPrefs.State Prefs { get; } = new();

    /// <summary>The file operations the stored settings' saves make (the disk unless a test puts its own here).</summary>
    public SaveFiles SaveFiles { get => Prefs.Files; set => Prefs.Files = value ?? SaveFiles.Disk; }

    /// <summary>How this loop's textures decode their pictures (a test puts its own here to watch or hold them).</summary>
    public PictureDecoding PictureDecoding { get => Textures.Decoding; set => Textures.Decoding = value ?? PictureDecoding.Standard; }
    internal Resources.State Resources { get; } = new();
    internal UISystem.State UI { get; } = new();
    internal LayoutRebuilder.State Layout { get; } = new();
    internal UIRenderer.State Renderer { get; } = new();
    internal TextureCache.State Textures { get; } = new();
    internal AudioDevice.State Audio { get; } = new();
    internal Application.State Application { get; } = new();
    internal InputState? Input { get; set; }
    internal EventSystem? Events { get; set; }
    internal KeyOwners.State KeyOwners { get; } = new();
    /// <summary>The data folder this loop holds (see <see cref="Engine.DataFolder.Current"/>).</summary>
    internal DataFolder? DataFolder { get; set; }
    /// <summary>The UI's typefaces as this loop's content folder has them (see <see cref="Engine.UI.Fonts"/>).</summary>
    internal Font? DefaultFont, BoldFont;
    /// <summary>This loop's own log sinks, when it was given some (see <see cref="Log"/>).</summary>
    internal ILogSink[]? LogSinks { get; set; }

    readonly Dictionary<Type, object> _extensions = new();
    int _requestsInFlight;

    /// <summary>
    /// Web requests of this loop not yet handled: sent, and their answer not yet handed to the code that waits for it
    /// (a test waits for this to reach zero rather than for a fixed time).
    /// </summary>
    public int RequestsInFlight => Volatile.Read(ref _requestsInFlight);

    internal void RequestStarted() => Interlocked.Increment(ref _requestsInFlight);

    internal void RequestHandled() => Interlocked.Decrement(ref _requestsInFlight);

    /// <summary>
    /// The app's own run-time state kept beside the engine's, made on first use: it lives and ends with this frame
    /// loop exactly as the engine's state does.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        lock (_extensions)
        {
            if (_extensions.TryGetValue(typeof(T), out var found)) return (T)found;
            var made = new T();
            _extensions.Add(typeof(T), made);
            return made;
        }
    }
}
