namespace Engine;

/// <summary>
/// The memory budget for decoded pictures. Textures decoded from files count against it; when the total goes over,
/// the least recently drawn ones are released (they decode again when next drawn or read). A texture used within
/// the last <see cref="KeepFrames"/> frames is never released, so what is on screen stays even over budget.
/// Textures that own their pixels (made in memory or written to) are not counted: nothing could bring them back.
/// Unless set, the budget is a few screenfuls of pixels: enough for the pages around the one being read and the
/// screen's pictures, while a grid of hundreds of thumbnails keeps only those seen last.
/// </summary>
public static class TextureCache
{
    internal sealed class State
    {
        public readonly HashSet<Texture2D> Resident = new();
        public long ResidentBytes;
        // 0: follow the screen's size (see BudgetBytes).
        public long BudgetBytes;
        public int KeepFrames = 2;
        // Orders the uses of this loop's textures; only ever compared, never reset.
        public long Tick;
        // Releases that dropped pixels (see Texture2D.releaseCount).
        public int Releases;
        // How this loop's textures read and decode their pictures.
        public Rendering.PictureDecoding Decoding = Rendering.PictureDecoding.Standard;
    }

    static State S => Player.Current.Services.Textures;

    static readonly object Gate = new();
    static HashSet<Texture2D> Resident => S.Resident;
    static long _residentBytes { get => S.ResidentBytes; set => S.ResidentBytes = value; }

    /// <summary>
    /// Bytes of decoded pixels allowed before release starts: unless set, <see cref="BudgetScreens"/> screenfuls and no
    /// less than <see cref="MinBudgetBytes"/>. Setting 0 or less goes back to that.
    /// </summary>
    public static long BudgetBytes
    {
        get => S.BudgetBytes > 0 ? S.BudgetBytes : System.Math.Max(MinBudgetBytes, BudgetScreens * 4L * Screen.width * Screen.height);
        set => S.BudgetBytes = System.Math.Max(0, value);
    }

    /// <summary>Screenfuls of pixels the budget holds unless set.</summary>
    public const int BudgetScreens = 8;

    /// <summary>The least budget that follows the screen.</summary>
    public const long MinBudgetBytes = 24L * 1024 * 1024;

    /// <summary>How many recent frames protect a texture from release (1 = only this frame).</summary>
    public static int KeepFrames { get => S.KeepFrames; set => S.KeepFrames = value; }

    public static long ResidentBytes
    {
        get { lock (Gate) return _residentBytes; }
    }

    public static int ResidentCount
    {
        get { lock (Gate) return Resident.Count; }
    }

    /// <summary>Fills <paramref name="into"/> with the textures whose decoded pixels are counted now (no allocation once it is big enough).</summary>
    public static void CopyResident(List<Texture2D> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (Gate)
            foreach (var t in Resident) into.Add(t);
    }

    internal static int CurrentFrame => Player.CurrentOrNull?.TimeState.FrameCount ?? 0;

    internal static void Added(Texture2D t)
    {
        lock (Gate)
            // A release may have come between the decode keeping its pixels and this call.
            if (t.HoldsPixels && Resident.Add(t)) _residentBytes += t.pixelBytes;
    }

    /// <summary>Releases one texture (see <see cref="Texture2D.Release"/>) and stops counting it.</summary>
    internal static bool Release(Texture2D t)
    {
        lock (Gate)
        {
            if (!t.ReleasePixels()) return false;
            if (Resident.Remove(t)) _residentBytes -= t.pixelBytes;
            return true;
        }
    }

    internal static void Removed(Texture2D t)
    {
        lock (Gate)
            if (Resident.Remove(t)) _residentBytes -= t.pixelBytes;
    }

    /// <summary>Releases least recently used textures until the total fits the budget (or only protected ones are left).</summary>
    public static void Trim()
    {
        int protectFrom = CurrentFrame - System.Math.Max(1, KeepFrames) + 1;
        lock (Gate)
        {
            long budget = BudgetBytes;
            if (_residentBytes <= budget) return;
            foreach (var t in Resident.OrderBy(t => t.lastUsedFrame).ThenBy(t => t.lastUsedTick).ToArray())
            {
                if (_residentBytes <= budget) break;
                if (t.lastUsedFrame >= protectFrom) continue;
                t.ReleasePixels();
                Resident.Remove(t);
                _residentBytes -= t.pixelBytes;
            }
        }
    }

    /// <summary>Releases every releasable texture (for a low-memory notice, and for tests).</summary>
    public static void ReleaseAll()
    {
        lock (Gate)
        {
            foreach (var t in Resident) t.ReleasePixels();
            Resident.Clear();
            _residentBytes = 0;
        }
    }

    /// <summary>Blocks until every decode the calling loop asked for has finished (tests, the screenshot mode).</summary>
    public static void WaitForDecodes(TimeSpan? timeout = null) => DecodeQueue.WaitIdle(timeout ?? TimeSpan.FromSeconds(30));
}

/// <summary>
/// A few background threads decoding pictures, most recently requested first (what is on screen now). The threads
/// are shared by every frame loop of the process (they are the machine's cores, not a loop's state); each request
/// carries the loop that asked for it, whose budget the picture counts against and which is woken when it arrives.
/// </summary>
internal static class DecodeQueue
{
    static readonly object Gate = new();
    static readonly LinkedList<(Texture2D Texture, Player? Owner)> Queue = new();
    internal static readonly int MaxWorkers = System.Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
    static int _workers, _busy;
    // Whose decodes are running now (a loop's wait waits for its own only).
    static readonly List<Player?> Running = new();

    public static void Enqueue(Texture2D t)
    {
        lock (Gate)
        {
            Queue.AddFirst((t, Player.CurrentOrNull));
            if (_workers < MaxWorkers && _workers - _busy < Queue.Count)
            {
                _workers++;
                // Started without the caller's context: a worker outlives the loop that started it.
                new Thread(Work) { IsBackground = true, Name = "Picture decoder", Priority = ThreadPriority.BelowNormal }.UnsafeStart();
            }
            Monitor.PulseAll(Gate);
        }
    }

    static void Work()
    {
        while (true)
        {
            Texture2D t;
            Player? owner;
            lock (Gate)
            {
                while (Queue.Count == 0)
                    if (!Monitor.Wait(Gate, TimeSpan.FromSeconds(10)) && Queue.Count == 0)
                    {
                        _workers--;
                        Monitor.PulseAll(Gate);
                        return;
                    }
                (t, owner) = Queue.First!.Value;
                Queue.RemoveFirst();
                _busy++;
                Running.Add(owner);
            }
            Player.MakeCurrent(owner);
            try { t.DecodeQueued(); StartupTrace.Mark("first picture decoded"); }
            catch (Exception e) { Log.Error($"Picture decoding failed: {e}"); }
            finally
            {
                // A picture that arrived (or failed) is a change an idle frame loop must wake up for.
                owner?.RequestFrame();
                Player.MakeCurrent(null);
                lock (Gate)
                {
                    _busy--;
                    Running.Remove(owner);
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }

    /// <summary>Waits until no decode the calling loop asked for is queued or running (other loops' may go on).</summary>
    public static void WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        var mine = Player.CurrentOrNull;
        lock (Gate)
            while (Queue.Any(q => q.Owner == mine) || Running.Contains(mine))
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("Pictures are still decoding.");
                Monitor.Wait(Gate, left);
            }
    }
}
