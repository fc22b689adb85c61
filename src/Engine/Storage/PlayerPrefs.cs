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
    }

    static State S => Player.Current.Services.Prefs;

    static readonly object Gate = new();
    static Dictionary<string, object> Values => S.Values;
    static string? _path { get => S.Path; set => S.Path = value; }

    /// <summary>The file the store saves to, or null when it lives in memory only.</summary>
    public static string? FilePath => _path;

    /// <summary>Loads the store from <paramref name="path"/> (null: memory only, nothing on disk).</summary>
    public static void Open(string? path)
    {
        lock (Gate)
        {
            CloseComicLocked();
            Values.Clear();
            _path = path;
            if (path is null) return;
            var kind = FileKinds.Of(path);
            if (kind == FileKind.Missing) return;
            if (kind == FileKind.Directory)
            {
                // Never moved: it may hold someone's files. Saving cannot work either; start-up checks for that first.
                Log.Warning($"Stored settings file {path} is a folder; starting afresh without changing it.");
                return;
            }
            try
            {
                ReadFile(path);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
            {
                Values.Clear();
                var bad = path + ".bad";
                try
                {
                    File.Move(path, bad, overwrite: true);
                    Log.Warning($"Stored settings file {path} could not be read ({e.Message}); moved it aside to {bad} and started afresh.");
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Stored settings file {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting afresh without changing it.");
                }
            }
        }
    }

    static void ReadFile(string path)
    {
        // A pipe or a device in the file's place is refused before it is opened (reading one would wait for ever).
        var root = JsonNode.Parse(FileKinds.ReadRegularText(path)) as JsonObject
            ?? throw new InvalidDataException("the file does not hold a JSON object");
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject entry || entry["type"]?.GetValue<string>() is not string type || entry["value"] is not JsonNode value)
                throw new InvalidDataException($"entry '{key}' has no type and value");
            object? read = type switch
            {
                "int" => ReadNumber(key, value, d => d is >= int.MinValue and <= int.MaxValue && d == Math.Floor(d), d => (object)(int)d),
                "float" => ReadNumber(key, value, d => float.IsFinite((float)d), d => (object)(float)d),
                "string" => value.GetValue<string>(),
                _ => throw new InvalidDataException($"entry '{key}' has unknown type '{type}'"),
            };
            if (read is not null) Values[key] = read;
        }
    }

    // A number its type cannot hold (1e39 as a float would become infinity, which no save can write) is one damaged
    // value: it reads as absent, so the rest of the reader's progress stays. A value that is not a number at all
    // means the file is not ours, and the caller sets the whole file aside.
    static object? ReadNumber(string key, JsonNode value, Func<double, bool> fits, Func<double, object> convert)
    {
        if (value.GetValueKind() != JsonValueKind.Number)
            throw new InvalidDataException($"entry '{key}' is not a number");
        if (value.AsValue().TryGetValue<double>(out var d) && double.IsFinite(d) && fits(d)) return convert(d);
        Log.Warning($"Stored setting '{key}' ignored: {value.ToJsonString()} does not fit its type.");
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

    /// <summary>Writes every value to disk: temporary file, flushed, renamed over the old file, folder flushed.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (_path is null) return;
            var text = Serialize();
            AtomicFile.WriteAllText(_path, text);
            SaveComic();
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
