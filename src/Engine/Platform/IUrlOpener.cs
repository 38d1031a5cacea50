namespace Engine;

/// <summary>Opens URLs (web pages, store pages, mail) with the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the URL; a failure is logged, never thrown.</summary>
    void Open(string url);
}
