using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The reader's small stored settings: integers, floats and strings by key. Values live in memory and reach
/// disk only through <see cref="Save"/> (and at quit). A save replaces the file atomically, so a process killed
/// at any moment leaves either the previous file or the new one.
/// </summary>
public static partial class PlayerPrefs
{
    internal sealed class State
    {
        public readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
        public string? Path;
        public string? ComicPath;
        public HashSet<string>? ComicKeys;
        public readonly Dictionary<string, object> SetAside = new(StringComparer.Ordinal);
        /// <summary>What each stored file holds as far as this process knows (null: no file), so a save writes only what changed.</summary>
        public readonly Dictionary<string, string?> OnDisk = new(StringComparer.Ordinal);
        /// <summary>The journal found at open: the last save of every file it names.</summary>
        public Dictionary<string, JournalEntry>? Journal;
        public SaveFiles Files = SaveFiles.Disk;
    }

    static State S => Player.Current.Services.Prefs;

    static readonly object Gate = new();
    static Dictionary<string, object> Values => S.Values;
    static string? _path { get => S.Path; set => S.Path = value; }

    /// <summary>The file the store saves to, or null when it lives in memory only.</summary>
    public static string? FilePath => _path;

    /// <summary>Loads the store from <paramref name="path"/> (null: memory only, nothing on disk).</summary>
    /// <remarks>
    /// A save that was cut short is finished first, from the journal beside the file. A file that cannot be read is
    /// moved aside as <c>.bad</c>; one with a value that cannot be held is copied there before it can be rewritten
    /// without it. Either way what the last save wrote comes back from the journal where it has it.
    /// </remarks>
    public static void Open(string? path)
    {
        lock (Gate)
        {
            CloseComicLocked();
            Values.Clear();
            S.OnDisk.Clear();
            S.Journal = null;
            _path = path is null ? null : System.IO.Path.GetFullPath(path);
            if (_path is null) return;
            S.Journal = ReadJournal(_path);
            FinishCutShortSave(_path);
            foreach (var (k, v) in ReadStored(_path, "")) Values[k] = v;
        }
    }

    /// <summary>
    /// The values stored in <paramref name="path"/>, read with the damage rules above; <paramref name="what"/> is said
    /// in the messages after "Stored settings file".
    /// </summary>
    static Dictionary<string, object> ReadStored(string path, string what)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
        {
            S.OnDisk[path] = null;
            return [];
        }
        if (kind == FileKind.Directory)
        {
            // Never moved: it may hold someone's files. Saving cannot work either; start-up checks for that first.
            Log.Warning($"Stored settings file {path} is a folder; starting afresh without changing it.");
            return [];
        }
        var last = LastSaved(path);
        string text;
        try
        {
            // A pipe or a device in the file's place is refused before it is opened (reading one would wait for ever).
            text = FileKinds.ReadRegularText(path);
            var dropped = new List<string>();
            var values = Parse(text, dropped);
            S.OnDisk[path] = text;
            if (dropped.Count > 0)
            {
                // The file will be rewritten without what was dropped: its bytes are kept first.
                var kept = KeepAside(path, move: false);
                var lastValues = last is null ? null : TryParse(last);
                foreach (var message in dropped)
                {
                    var key = message[..message.IndexOf('\0')];
                    var why = message[(key.Length + 1)..];
                    var keptNote = kept is null ? "" : $"; the file as it was is kept as {kept}";
                    if (lastValues is not null && lastValues.TryGetValue(key, out var good))
                    {
                        values[key] = good;
                        Log.Warning($"Stored setting '{key}' in {path}: {why}; restored the value of the last save{keptNote}.");
                    }
                    else
                    {
                        Log.Warning($"Stored setting '{key}' ignored: {why}; it reads as absent{keptNote}.");
                    }
                }
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
        {
            var lastValues = last is null ? null : TryParse(last);
            var aside = KeepAside(path, move: true);
            if (aside is null)
            {
                Log.Warning($"Stored settings file {path}{what} could not be read ({e.Message}) nor moved aside; starting afresh without changing it.");
                return [];
            }
            S.OnDisk[path] = null;
            if (lastValues is null)
            {
                Log.Warning($"Stored settings file {path}{what} could not be read ({e.Message}); moved it aside to {aside} and started afresh.");
                return [];
            }
            // Put back at once: the journal is rewritten by the next save, which may come after a crash.
            try
            {
                AtomicFile.WriteAllText(S.Files, path, last!);
                S.OnDisk[path] = last;
            }
            catch (Exception writeError) when (writeError is IOException or UnauthorizedAccessException) { }
            Log.Warning($"Stored settings file {path}{what} could not be read ({e.Message}); moved it aside to {aside} and restored the last save.");
            return lastValues;
        }
    }

    /// <summary>
    /// Copies (or moves) a damaged file to <c>.bad</c> beside it, or <c>.bad.2</c> ... when an earlier, different one
    /// is there, so no damaged file's bytes are lost to a later one. The name used, or null when it could not be done.
    /// </summary>
    static string? KeepAside(string path, bool move)
    {
        try
        {
            byte[]? bytes = null;
            for (int n = 1; n <= 9; n++)
            {
                var bad = path + ".bad" + (n == 1 ? "" : "." + n);
                var kind = FileKinds.Of(bad);
                if (kind == FileKind.Regular && n < 9)
                {
                    // The same damage seen again (a run that ended before it saved) keeps the copy it already has.
                    bytes ??= FileKinds.Of(path) == FileKind.Regular ? File.ReadAllBytes(path) : null;
                    if (bytes is null || !File.ReadAllBytes(bad).AsSpan().SequenceEqual(bytes)) continue;
                    if (move) File.Delete(path);
                    return bad;
                }
                if (kind is not FileKind.Missing and not FileKind.Regular) continue;
                if (move) File.Move(path, bad, overwrite: true);
                else File.Copy(path, bad, overwrite: true);
                return bad;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of {path}: {e.Message}");
            return null;
        }
    }

    static Dictionary<string, object>? TryParse(string text)
    {
        try
        {
            var dropped = new List<string>();
            var values = Parse(text, dropped);
            return dropped.Count == 0 ? values : null;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The values of a stored file. A value its type cannot hold is one damaged value: it is left out and named in
    /// <paramref name="dropped"/> ("key\0why"), so the rest of the reader's progress stays. Anything else that is not
    /// ours throws, and the caller sets the whole file aside.
    /// </summary>
    static Dictionary<string, object> Parse(string text, List<string> dropped)
    {
        var root = JsonNode.Parse(text) as JsonObject
            ?? throw new InvalidDataException("the file does not hold a JSON object");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject entry || entry["type"]?.GetValue<string>() is not string type || entry["value"] is not JsonNode value)
                throw new InvalidDataException($"entry '{key}' has no type and value");
            object? read = type switch
            {
                "int" => ReadNumber(key, value, d => d is >= int.MinValue and <= int.MaxValue && d == Math.Floor(d), d => (object)(int)d, dropped),
                "float" => ReadNumber(key, value, d => float.IsFinite((float)d), d => (object)(float)d, dropped),
                "string" => value.GetValue<string>(),
                _ => throw new InvalidDataException($"entry '{key}' has unknown type '{type}'"),
            };
            if (read is not null) values[key] = read;
        }
        return values;
    }

    // A number its type cannot hold (1e39 as a float would become infinity, which no save can write) is dropped; a
    // value that is not a number at all means the file is not ours.
    static object? ReadNumber(string key, JsonNode value, Func<double, bool> fits, Func<double, object> convert, List<string> dropped)
    {
        if (value.GetValueKind() != JsonValueKind.Number)
            throw new InvalidDataException($"entry '{key}' is not a number");
        if (value.AsValue().TryGetValue<double>(out var d) && double.IsFinite(d) && fits(d)) return convert(d);
        dropped.Add(key + "\0" + value.ToJsonString() + " does not fit its type");
        return null;
    }

    public static void SetInt(string key, int value) { lock (Gate) Values[key] = value; }
    public static void SetFloat(string key, float value)
    {
        // A non-finite value has no JSON form; storing it would make every later save fail.
        if (!float.IsFinite(value))
        {
            Log.Warning($"Stored setting '{key}' not changed: {value} is not a finite number.");
            return;
        }
        lock (Gate) Values[key] = value;
    }
    public static void SetString(string key, string value) { lock (Gate) Values[key] = value ?? ""; }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (Gate) Values.Clear();
    }

    /// <summary>
    /// Writes every value to disk as one commit: the journal first (every file of the save, whole), then each file
    /// that changed (temporary file, flushed, renamed over the old one, folder flushed). A process killed at any
    /// instant leaves the files of the last commit or of this one, once the next start has finished it from the journal.
    /// </summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_path is null) return;
            var files = new List<(string Path, string Text)> { (_path, Serialize()) };
            if (ComicText() is { } comic) files.Add(comic);
            Commit(files);
        }
    }

    /// <summary>
    /// Applies <paramref name="change"/> and saves at once. When the save fails (the folder stopped taking writes),
    /// every value goes back to what it was, and what a half-finished save wrote is put back too where it can be:
    /// false, with one warning. A purchase made through this is never taken without being stored.
    /// </summary>
    public static bool TryCommit(Action change)
    {
        lock (Gate)
        {
            var before = new Dictionary<string, object>(Values, StringComparer.Ordinal);
            change();
            try
            {
                Save();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Values.Clear();
                foreach (var (k, v) in before) Values[k] = v;
                Log.Warning($"Stored settings could not be saved ({e.Message}); the change was undone.");
                try { Save(); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    static string Serialize() => Serialize(MainFileValues());

    static string Serialize(IEnumerable<KeyValuePair<string, object>> values)
    {
        var root = new JsonObject();
        foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            // Nothing in memory may stop a save: a value without a JSON form is left out with a warning.
            JsonObject? entry = v switch
            {
                int i => new JsonObject { ["type"] = "int", ["value"] = i },
                float f when float.IsFinite(f) => new JsonObject { ["type"] = "float", ["value"] = JsonValue.Create(f) },
                string s => new JsonObject { ["type"] = "string", ["value"] = s },
                _ => null,
            };
            if (entry is null) Log.Warning($"Stored setting '{key}' not saved: {v} has no stored form.");
            else root[key] = entry;
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    internal static string DescribeForTests() => Serialize();
    internal static CultureInfo Culture => CultureInfo.InvariantCulture;
}
