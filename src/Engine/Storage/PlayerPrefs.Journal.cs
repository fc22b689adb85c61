using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The journal: before a save touches any stored file it writes, in one atomic step, the whole new text of every file
/// of that save beside a hash of what each held before. A save that touches two files (the reader's and a comic's: a
/// purchase charges one and unlocks in the other) is then all-or-nothing: a start that finds a file still as it was
/// before the journalled save writes the journal's text in its place. The journal stays after the save as the last
/// good copy of each file, which brings back a value found damaged later.
/// </summary>
public static partial class PlayerPrefs
{
    /// <summary>What the journal of a stored settings file is called beside it: the file's name and this.</summary>
    public const string JournalSuffix = ".journal";

    internal sealed record JournalEntry(string Path, string Before, string Hash, string Text);

    const string Missing = "";

    static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    static string HashOf(string? text) => text is null ? Missing : HashOf(Encoding.UTF8.GetBytes(text));

    /// <summary>The hash of what <paramref name="path"/> holds now; <see cref="Missing"/> when nothing; null when it is not a file.</summary>
    static string? HashOnDisk(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return Missing;
        if (kind != FileKind.Regular) return null;
        try { return HashOf(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What the last save wrote to <paramref name="path"/>, when the journal holds it.</summary>
    static string? LastSaved(string path) => S.Journal is { } j && j.TryGetValue(path, out var e) ? e.Text : null;

    static Dictionary<string, JournalEntry>? ReadJournal(string mainPath)
    {
        var path = mainPath + JournalSuffix;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return null;
        var folder = System.IO.Path.GetDirectoryName(mainPath)!;
        var fileName = System.IO.Path.GetFileName(mainPath);
        try
        {
            var root = JsonNode.Parse(FileKinds.ReadRegularText(path)) as JsonObject
                ?? throw new InvalidDataException("it does not hold a JSON object");
            var entries = new Dictionary<string, JournalEntry>(StringComparer.Ordinal);
            foreach (var node in root["files"] as JsonArray ?? throw new InvalidDataException("it lists no files"))
            {
                if (node is not JsonObject f) throw new InvalidDataException("a file entry is not an object");
                string Field(string name) => f[name]?.GetValue<string>() ?? throw new InvalidDataException($"a file entry has no {name}");
                var relative = Field("path");
                var text = Field("text");
                var hash = Field("sha256");
                if (HashOf(text) != hash) throw new InvalidDataException($"the text for {relative} does not match its hash");
                // Only stored settings files inside this folder: a journal is never a way to write anywhere else.
                var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, relative));
                if (System.IO.Path.IsPathRooted(relative) || relative.Split('/', '\\').Contains("..")
                    || !full.StartsWith(folder + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || System.IO.Path.GetFileName(full) != fileName)
                    throw new InvalidDataException($"it names {relative}, which is not a stored settings file of this folder");
                entries[full] = new JournalEntry(full, Field("before"), hash, text);
            }
            return entries;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            var aside = KeepAside(path, move: true);
            Log.Warning($"Save journal {path} could not be read ({e.Message}); {(aside is null ? "left it" : "moved it aside to " + aside)} and read the stored files as they are.");
            return null;
        }
    }

    /// <summary>Every file the journal's save had not yet replaced (it still holds what it held before) gets the journal's text.</summary>
    static void FinishCutShortSave(string mainPath)
    {
        if (S.Journal is not { } journal) return;
        foreach (var entry in journal.Values)
        {
            var now = HashOnDisk(entry.Path);
            if (now is null || now == entry.Hash || now != entry.Before) continue;
            try
            {
                AtomicFile.WriteAllText(S.Files, entry.Path, entry.Text);
                Log.Info($"Finished the save that was cut short: {entry.Path} now holds what it saved.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not finish the save that was cut short in {entry.Path} ({e.Message}); it is tried again at the next start.");
            }
        }
    }

    /// <summary>
    /// The journal first, then every file whose text changed; nothing at all when none did. The journal holds the
    /// changed files and always the reader's own (small, and where the balance is); an unchanged comic file, which
    /// may be megabytes of page list, is not written again.
    /// </summary>
    static void Commit(List<(string Path, string Text)> files)
    {
        var changed = files.Where(f => !S.OnDisk.TryGetValue(f.Path, out var known) || known != f.Text).ToList();
        if (changed.Count == 0) return;
        var folder = System.IO.Path.GetDirectoryName(_path!)!;
        var list = new JsonArray();
        var entries = new Dictionary<string, JournalEntry>(StringComparer.Ordinal);
        foreach (var (path, text) in files)
        {
            bool isChanged = changed.Any(c => c.Path == path);
            if (!isChanged && path != _path) continue;
            var hash = HashOf(text);
            var before = !isChanged ? hash : S.OnDisk.TryGetValue(path, out var known) ? HashOf(known) : HashOnDisk(path) ?? Missing;
            list.Add(new JsonObject
            {
                ["path"] = System.IO.Path.GetRelativePath(folder, path).Replace('\\', '/'),
                ["before"] = before,
                ["sha256"] = hash,
                ["text"] = text,
            });
            entries[path] = new JournalEntry(path, before, hash, text);
        }
        var journal = new JsonObject { ["files"] = list }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        AtomicFile.WriteAllText(S.Files, _path + JournalSuffix, journal);
        // From here on the save is made: a failure below leaves files the next start finishes from the journal.
        S.Journal = entries;
        for (int i = 0; i < changed.Count; i++)
        {
            try
            {
                AtomicFile.WriteAllText(S.Files, changed[i].Path, changed[i].Text);
            }
            catch
            {
                // What this process knows of the files not written is no longer what the journal would make of them:
                // forgotten, so the next save (a caller putting the old values back) writes a journal and them again.
                foreach (var (path, _) in changed.Skip(i)) S.OnDisk.Remove(path);
                throw;
            }
            S.OnDisk[changed[i].Path] = changed[i].Text;
        }
    }
}
