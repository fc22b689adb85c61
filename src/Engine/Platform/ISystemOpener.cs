namespace Engine;

/// <summary>Opens files and folders with the programs the desktop has chosen for them.</summary>
public interface ISystemOpener
{
    /// <summary>Whether the desktop has a program that opens files by their type.</summary>
    bool IsAvailable { get; }

    /// <summary>Opens <paramref name="path"/> (a file or a folder) with the desktop's chosen program.</summary>
    void Open(string path);
}
