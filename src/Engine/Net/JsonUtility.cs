using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Net;

/// <summary>
/// JSON to and from plain records: public fields matched by their exact names (case counts); members the text
/// lacks keep their defaults, members the record lacks are ignored. Records whose readers were generated at build
/// time (see <see cref="UseGenerated"/>) are read without reflection; any other record is read by reflection.
/// </summary>
public static class JsonUtility
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
    };

    /// <summary>
    /// Reads the records <paramref name="context"/> was generated for through it. The context must be generated with
    /// the same rules as above (fields included, exact names), so the same text gives the same record.
    /// </summary>
    public static void UseGenerated(JsonSerializerContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        lock (Options)
            if (Array.IndexOf(ProcessWide.GeneratedJson, context) < 0) ProcessWide.GeneratedJson = [.. ProcessWide.GeneratedJson, context];
    }

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; throws <see cref="JsonException"/> when it cannot.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var value = Generated<T>() is { } info ? JsonSerializer.Deserialize(json, info) : FromJsonByReflection<T>(json);
        return value ?? throw new JsonException($"The JSON text is null, not a {typeof(T).Name}.");
    }

    static JsonTypeInfo<T>? Generated<T>()
    {
        foreach (var context in ProcessWide.GeneratedJson)
            if (context.GetTypeInfo(typeof(T)) is JsonTypeInfo<T> info) return info;
        return null;
    }

    static T? FromJsonByReflection<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);
}
