using Engine;

public interface IShareRequest
{
    /// <summary>Attaches a file. A path with no file behind it is skipped (and logged).</summary>
    void AddFile(string path, string? mimeType = null);

    /// <summary>Opens the sheet with the attached files. Returns at once; nothing is reported back.</summary>
    void Share();
}
