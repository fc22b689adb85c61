namespace Engine.UI;

/// <summary>The UI's typefaces, by content path; the backend rasterises them at the sizes drawn.</summary>
public static class Fonts
{
    public const string RegularPath = "Fonts/ComicNeue-Regular.ttf";
    public const string BoldPath = "Fonts/ComicNeue-Bold.ttf";

    static Font? _default, _bold;

    /// <summary>The regular UI font (a path under the content folder; the file is read when first drawn).</summary>
    public static Font Default => _default ??= Load(RegularPath, "ComicNeue-Regular");

    public static Font Bold => _bold ??= Load(BoldPath, "ComicNeue-Bold");

    static Font Load(string path, string name) => new(Resources.Resolve(path) ?? path, name);
}
