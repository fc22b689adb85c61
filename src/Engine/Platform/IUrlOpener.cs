namespace Engine;

/// <summary>Opens addresses in whatever the platform offers (browser, store).</summary>
public interface IUrlOpener
{
    void Open(string url);
}
