using Engine;

/// <summary>The system's share sheet: it hands one file to whatever the reader picks.</summary>
public interface IShareSheet
{
    /// <summary>An empty request: no files, no subject, no text, no title.</summary>
    IShareRequest CreateRequest();
}
