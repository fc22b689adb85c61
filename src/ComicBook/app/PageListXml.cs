using System.Globalization;
using System.Xml;

namespace Korvane.Utils;

/// <summary>
/// The page catalogue and the saved page list read and written by hand, in the standard form of the platform's XML
/// serialiser: elements by field name, in any order, unknown ones skipped, the first of a repeated field kept,
/// "xsi:nil" on a page entry read as an empty entry. Doing it by hand keeps a generated serialiser (and the code
/// generation behind it) off the start-up path; the text read and written stays the same to the byte.
/// </summary>
public static class PageListXml
{
    public const string CatalogueRoot = "PicturesRoot";
    public const string SavedRoot = "SaveData";

    const string InstanceNs = "http://www.w3.org/2001/XMLSchema-instance";
    const string InstanceNs2000 = "http://www.w3.org/2000/10/XMLSchema-instance";
    const string InstanceNs1999 = "http://www.w3.org/1999/XMLSchema-instance";
    const string SchemaNs = "http://www.w3.org/2001/XMLSchema";

    /// <summary>
    /// Reads a catalogue document (root "PicturesRoot"). Any failure is an <see cref="InvalidOperationException"/>
    /// "There is an error in XML document (line, column)." with the cause inside, as the serialiser reports it.
    /// </summary>
    public static SaveData.PicturesData? ReadCatalogue(XmlReader reader) =>
        Guard(reader, () => ReadRoot(reader, CatalogueRoot, () => ReadPicturesData(reader, isNullable: true)));

    /// <summary>
    /// Reads a saved page list (root "SaveData"). Without a "picturesData" element the list is the catalogue's,
    /// loaded only then (a record made by its constructor starts from the catalogue).
    /// </summary>
    public static SaveData? ReadSaved(XmlReader reader) =>
        Guard(reader, () => ReadRoot(reader, SavedRoot, () => ReadSaveData(reader)));

    static T? Guard<T>(XmlReader reader, Func<T?> read) where T : class
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (reader is IXmlLineInfo info)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"There is an error in XML document ({info.LineNumber}, {info.LinePosition})."), e);
            throw new InvalidOperationException("There is an error in the XML document.", e);
        }
    }

    static T? ReadRoot<T>(XmlReader r, string root, Func<T?> read) where T : class
    {
        r.MoveToContent();
        if (r.NodeType == XmlNodeType.Element)
        {
            if (r.LocalName == root && r.NamespaceURI.Length == 0) return read();
            throw new InvalidOperationException($"{CurrentTag(r)} was not expected.");
        }
        Unknown(r);
        return null;
    }

    static SaveData? ReadSaveData(XmlReader r)
    {
        if (ReadNullOfType(r, "SaveData", isNullable: true)) return null;
        SaveData.PicturesData? pictures = null;
        bool picturesRead = false;
        ReadMembers(r, () =>
        {
            if (!picturesRead && Is(r, "picturesData"))
            {
                pictures = ReadPicturesData(r, isNullable: false);
                picturesRead = true;
                return true;
            }
            return false;
        });
        return picturesRead ? SaveData.FromPictures(pictures!) : new SaveData();
    }

    static SaveData.PicturesData? ReadPicturesData(XmlReader r, bool isNullable)
    {
        if (ReadNullOfType(r, "PicturesData", isNullable)) return null;
        var data = new SaveData.PicturesData();
        ReadMembers(r, () =>
        {
            if (!Is(r, "PicturesData")) return false;
            // Each "PicturesData" element replaces the list (the last one counts); a nil one leaves it empty.
            var slides = new List<SlideModel?>();
            if (!ReadNull(r))
            {
                if (r.IsEmptyElement)
                {
                    r.Skip();
                }
                else
                {
                    r.ReadStartElement();
                    r.MoveToContent();
                    while (r.NodeType is not (XmlNodeType.EndElement or XmlNodeType.None))
                    {
                        if (r.NodeType == XmlNodeType.Element && Is(r, "picture")) slides.Add(ReadSlide(r));
                        else Unknown(r);
                        r.MoveToContent();
                    }
                    r.ReadEndElement();
                }
            }
            data.slides = slides.ToArray()!;
            return true;
        });
        return data;
    }

    static SlideModel? ReadSlide(XmlReader r)
    {
        if (ReadNullOfType(r, "SlideModel", isNullable: true)) return null;
        var s = new SlideModel();
        // One flag per field: a repeated field keeps its first value.
        bool id = false, no = false, name = false, favourite = false, unlocked = false, likes = false;
        ReadMembers(r, () =>
        {
            if (!id && Is(r, "id")) { s.id = XmlConvert.ToInt32(r.ReadElementContentAsString()); id = true; }
            else if (!no && Is(r, "no")) { s.no = XmlConvert.ToSingle(r.ReadElementContentAsString()); no = true; }
            else if (!name && Is(r, "name")) { s.name = r.ReadElementContentAsString(); name = true; }
            else if (!favourite && Is(r, "isFavourite")) { s.isFavourite = XmlConvert.ToBoolean(r.ReadElementContentAsString()); favourite = true; }
            else if (!unlocked && Is(r, "isUnlocked")) { s.isUnlocked = XmlConvert.ToBoolean(r.ReadElementContentAsString()); unlocked = true; }
            else if (!likes && Is(r, "likesCount")) { s.likesCount = XmlConvert.ToInt32(r.ReadElementContentAsString()); likes = true; }
            else return false;
            return true;
        });
        return s;
    }

    /// <summary>
    /// The element's children, each offered to <paramref name="member"/> (true when it read the element) and skipped
    /// otherwise; attributes are ignored. Leaves the reader after the element's end.
    /// </summary>
    static void ReadMembers(XmlReader r, Func<bool> member)
    {
        r.MoveToElement();
        if (r.IsEmptyElement)
        {
            r.Skip();
            return;
        }
        r.ReadStartElement();
        r.MoveToContent();
        while (r.NodeType is not (XmlNodeType.EndElement or XmlNodeType.None))
        {
            if (r.NodeType != XmlNodeType.Element || !member()) Unknown(r);
            r.MoveToContent();
        }
        r.ReadEndElement();
    }

    static bool Is(XmlReader r, string name) => r.LocalName == name && r.NamespaceURI.Length == 0;

    static void Unknown(XmlReader r)
    {
        if (r.NodeType is XmlNodeType.None or XmlNodeType.Whitespace)
        {
            r.Read();
            return;
        }
        if (r.NodeType is XmlNodeType.EndElement or XmlNodeType.Attribute) return;
        r.Skip();
    }

    /// <summary>
    /// Whether the element is marked nil (then skipped), after checking its "xsi:type" as the serialiser does: the
    /// name is resolved first, the element's nil mark read next, and only then is a type other than the record's
    /// own refused.
    /// </summary>
    static bool ReadNullOfType(XmlReader r, string type, bool isNullable)
    {
        var mismatch = TypeMismatch(r, type);
        bool isNull = isNullable && ReadNull(r);
        if (mismatch is { } m)
            throw new InvalidOperationException($"The specified type was not recognized: name='{m.Name}', namespace='{m.Ns}', at {CurrentTag(r)}.");
        return isNull;
    }

    /// <summary>Where the reader stands, as the serialiser names it in its messages.</summary>
    static string CurrentTag(XmlReader r) => r.NodeType switch
    {
        XmlNodeType.Element => $"<{r.LocalName} xmlns='{r.NamespaceURI}'>",
        XmlNodeType.EndElement => ">",
        XmlNodeType.Text => r.Value,
        XmlNodeType.CDATA => "CDATA",
        XmlNodeType.Comment => "<--",
        XmlNodeType.ProcessingInstruction => "<?",
        _ => "(unknown)",
    };

    /// <summary>Null when the element has no "xsi:type" or the record's own; otherwise the type it names.</summary>
    static (string Name, string Ns)? TypeMismatch(XmlReader r, string type)
    {
        var value = r.GetAttribute("type", InstanceNs) ?? r.GetAttribute("type", InstanceNs2000) ?? r.GetAttribute("type", InstanceNs1999);
        if (value is null) return null;
        // The serialiser's reading of a qualified name: the prefix up to the last colon; without one (or with an
        // empty one) the whole text is the name, in the default namespace.
        int colon = value.LastIndexOf(':');
        string local, ns;
        if (colon <= 0)
        {
            local = value;
            ns = r.LookupNamespace("") ?? "";
        }
        else
        {
            var prefix = value[..colon];
            local = value[(colon + 1)..];
            ns = r.LookupNamespace(prefix) ?? throw new InvalidOperationException($"Namespace prefix '{prefix}' is not defined.");
        }
        if (local == type && ns.Length == 0) return null;
        return (local, ns);
    }

    /// <summary>True (and the element skipped) when it is marked nil.</summary>
    static bool ReadNull(XmlReader r)
    {
        var nil = r.GetAttribute("nil", InstanceNs) ?? r.GetAttribute("null", InstanceNs)
            ?? r.GetAttribute("null", InstanceNs2000) ?? r.GetAttribute("null", InstanceNs1999);
        if (nil is null || !XmlConvert.ToBoolean(nil)) return false;
        if (r.IsEmptyElement)
        {
            r.Skip();
            return true;
        }
        r.ReadStartElement();
        while (r.NodeType != XmlNodeType.EndElement) Unknown(r);
        r.ReadEndElement();
        return true;
    }

    /// <summary>
    /// The saved page list's text: a "utf-16" declaration (it is an in-memory string), the xsi/xsd prefixes on the
    /// root, two-space indentation, the platform's line ends; a page without a name has no "name" element.
    /// </summary>
    public static string WriteSaved(SaveData data)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        try
        {
            using (var w = XmlWriter.Create(text, WriterSettings)) Write(w, data);
        }
        catch (Exception e) when (e is ArgumentException or XmlException or InvalidOperationException)
        {
            // A name the format cannot hold (a control character, a lone surrogate) fails the save as a whole.
            throw new InvalidOperationException("There was an error generating the XML document.", e);
        }
        return text.ToString();
    }

    static readonly XmlWriterSettings WriterSettings = new() { CheckCharacters = true, IndentChars = "  ", Indent = true };

    static void Write(XmlWriter w, SaveData data)
    {
        w.WriteStartDocument();
        w.WriteStartElement(SavedRoot);
        w.WriteAttributeString("xmlns", "xsi", null, InstanceNs);
        w.WriteAttributeString("xmlns", "xsd", null, SchemaNs);
        if (data.picturesData is { } pictures)
        {
            w.WriteStartElement("picturesData");
            if (pictures.slides is { } slides)
            {
                w.WriteStartElement("PicturesData");
                foreach (var s in slides) WriteSlide(w, s);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        w.WriteEndElement();
    }

    static void WriteSlide(XmlWriter w, SlideModel? s)
    {
        w.WriteStartElement("picture");
        if (s is null)
        {
            w.WriteAttributeString("nil", InstanceNs, "true");
            w.WriteEndElement();
            return;
        }
        w.WriteElementString("id", XmlConvert.ToString(s.id));
        w.WriteElementString("no", XmlConvert.ToString(s.no));
        if (s.name is not null) w.WriteElementString("name", s.name);
        w.WriteElementString("isFavourite", XmlConvert.ToString(s.isFavourite));
        w.WriteElementString("isUnlocked", XmlConvert.ToString(s.isUnlocked));
        w.WriteElementString("likesCount", XmlConvert.ToString(s.likesCount));
        w.WriteEndElement();
    }
}
