namespace Engine.UI;

/// <summary>
/// The UI's typefaces; the backend rasterises them at the sizes drawn. Each is looked for in the content folder
/// (as .otf or .ttf, whichever was shipped), then among the system's fonts of the same family.
/// </summary>
public static class Fonts
{
    /// <summary>Resource paths without an extension: the content may ship either kind of font file.</summary>
    public const string RegularPath = "Fonts/ComicNeue-Regular";
    public const string BoldPath = "Fonts/ComicNeue-Bold";

    /// <summary>Where the system keeps the family when it is installed as a package.</summary>
    public const string SystemDirectory = "/usr/share/fonts/opentype/comic-neue";

    static readonly string[] Extensions = [".otf", ".ttf"];

    /// <summary>The regular UI font of the calling code's loop, found in its content folder (the file is read when first drawn).</summary>
    public static Font Default
    {
        get
        {
            var s = EngineServices.Current;
            return s.DefaultFont ??= Load(RegularPath);
        }
    }

    public static Font Bold
    {
        get
        {
            var s = EngineServices.Current;
            return s.BoldFont ??= Load(BoldPath);
        }
    }

    static Font Load(string path) => new(Locate(path, SystemDirectory), Path.GetFileName(path));

    /// <summary>
    /// The font file for a resource path: in the content folder, else in <paramref name="systemDirectory"/> by the
    /// same file name, else the content path itself (the backend then warns once and uses its built-in font).
    /// </summary>
    public static string Locate(string resourcePath, string? systemDirectory)
    {
        var found = Resources.Locate(resourcePath, Extensions);
        if (found is not null) return found;
        if (systemDirectory is not null)
        {
            var name = Path.GetFileName(resourcePath);
            foreach (var ext in Extensions)
            {
                var file = Path.Combine(systemDirectory, name + ext);
                if (File.Exists(file)) return file;
            }
        }
        return Resources.Resolve(resourcePath + Extensions[0]) ?? resourcePath;
    }
}
