using System.Text.Json;

namespace Engine.Net;

/// <summary>
/// JSON to and from plain records: public fields matched by their exact names (case counts); members the text
/// lacks keep their defaults, members the record lacks are ignored.
/// </summary>
public static class JsonUtility
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
    };

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; throws <see cref="JsonException"/> when it cannot.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options)
            ?? throw new JsonException($"The JSON text is null, not a {typeof(T).Name}.");
    }

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);
}
