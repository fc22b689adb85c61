using System.Globalization;
using System.Runtime.CompilerServices;
using System.Xml;
using System.Xml.Serialization;
using Engine;

namespace Korvane.Utils;

/// <summary>XML text of records, kept as strings in the stored settings.</summary>
public static class SerializationExtensions
{
    // No DTDs and no external resolution: the text comes from files a user or comic author can edit.
    static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>
    /// The record stored under <paramref name="playerPrefsID"/>, or null (with a warning) when there is none
    /// or it does not read back as a <typeparamref name="T"/> (<paramref name="warn"/> false: silently).
    /// </summary>
    public static T? LoadFromPlayerPrefs<T>(string playerPrefsID, bool warn = true) where T : class
    {
        var text = PlayerPrefs.GetString(playerPrefsID, "");
        if (string.IsNullOrEmpty(text))
        {
            if (warn) Log.Warning(playerPrefsID + " not loaded From Player Prefs");
            return null;
        }
        try
        {
            return XmlDeserializeFromString(text, typeof(T)) as T;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or InvalidDataException)
        {
            if (warn) Log.Warning("LoadFromPlayerPrefs error:" + Describe(e));
            return null;
        }
    }

    /// <summary>Stores the record's XML text under <paramref name="playerPrefsID"/> and saves the store to disk.</summary>
    public static void SaveToPlayerPrefs<T>(this T objectToSave, string playerPrefsID) where T : class
    {
        PlayerPrefs.SetString(playerPrefsID, XmlSerializeToString(objectToSave));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The XML text of a record: a "utf-16" declaration (the text is an in-memory string),
    /// the xsi/xsd prefixes on the root, two-space indentation.
    /// </summary>
    public static string XmlSerializeToString<T>(this T objectToSave) where T : class =>
        objectToSave is SaveData data && data.GetType() == typeof(SaveData) ? PageListXml.WriteSaved(data) : SerializeWithSerializer(objectToSave);

    /// <summary>Reads XML text into a <paramref name="type"/>; errors reach the caller. The declared encoding is ignored.</summary>
    public static object? XmlDeserializeFromString(this string objectData, Type type)
    {
        using var text = new StringReader(objectData);
        using var reader = XmlReader.Create(text, ReaderSettings);
        // The page lists are read by hand (same text, same results); other records go through the serialiser.
        if (type == typeof(SaveData)) return PageListXml.ReadSaved(reader);
        if (type == typeof(SaveData.PicturesData)) return PageListXml.ReadCatalogue(reader);
        return DeserializeWithSerializer(reader, type);
    }

    // Kept apart so the serialiser's assembly is loaded only for records other than the page lists.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static string SerializeWithSerializer(object objectToSave)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        new XmlSerializer(objectToSave.GetType()).Serialize(writer, objectToSave);
        return writer.ToString();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static object? DeserializeWithSerializer(XmlReader reader, Type type) => new XmlSerializer(type).Deserialize(reader);

    /// <summary>An exception's message with the messages of its causes ("error in XML document (3, 5): ...").</summary>
    internal static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (Exception? x = e; x is not null; x = x.InnerException)
            parts.Add(x.Message.TrimEnd('.'));
        return string.Join(": ", parts);
    }
}
