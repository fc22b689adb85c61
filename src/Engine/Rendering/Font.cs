using System.Numerics;

namespace Engine;

/// <summary>A typeface by file; the backend rasterises it at each size drawn.</summary>
public sealed class Font
{
    public Font(string path, string name)
    {
        Path = path;
        this.name = name;
    }

    public string Path { get; }
    public string name { get; }
    public override string ToString() => name;
}
