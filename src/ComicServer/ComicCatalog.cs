using System.Collections.Concurrent;
using ComicServer.Storage;

namespace ComicServer;

/// <summary>
/// Which comics the server serves: the shipped one, those it was started with, and those a moderator added (kept in
/// the store, so every process on one database serves them). Unrestricted when started without a list.
/// </summary>
internal sealed class ComicCatalog(IReadOnlyCollection<string>? known, IComicStore store)
{
    private readonly HashSet<string>? _known = known is null ? null : new HashSet<string>(known.Append(""), StringComparer.Ordinal);
    // Comics found in the store; a comic is never removed, so a hit stays true. Misses are asked again each time.
    private readonly ConcurrentDictionary<string, bool> _added = new(StringComparer.Ordinal);

    public async ValueTask<bool> IsServedAsync(string comic, CancellationToken ct)
    {
        if (_known is null || _known.Contains(comic) || _added.ContainsKey(comic))
            return true;
        if (!await store.ComicExistsAsync(comic, ct))
            return false;
        _added[comic] = true;
        return true;
    }

    public void Added(string comic) => _added[comic] = true;
}
