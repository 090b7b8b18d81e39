namespace CityBus.Engine;

/// <summary>What the game asks of the desktop it runs on.</summary>
public interface IHostServices
{
    /// <summary>
    /// Shows an address outside the game (browser or store). When the desktop cannot, at once or later when its
    /// opener gives up, the host calls <paramref name="notOpened"/> with the reason, from any thread.
    /// </summary>
    void OpenUrl(string url, Action<string> notOpened);

    /// <summary>Puts text on the desktop's clipboard; false when this host has no clipboard.</summary>
    bool SetClipboardText(string text);

    /// <summary>Closes the application after the current frame.</summary>
    void Quit();
}

/// <summary>Host services for headless runs and tests: records what was asked, opens nothing.</summary>
public sealed class RecordingHostServices : IHostServices
{
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    /// <summary>When set, every link fails with this reason, as on a desktop without a browser.</summary>
    public string? FailLinksWith { get; set; }

    /// <summary>Whether there is a clipboard to copy to.</summary>
    public bool HasClipboard { get; set; } = true;

    /// <summary>What was last copied, or null.</summary>
    public string? Clipboard { get; private set; }

    public void OpenUrl(string url, Action<string> notOpened)
    {
        OpenedUrls.Add(url);
        if (FailLinksWith != null)
            notOpened(FailLinksWith);
    }

    public bool SetClipboardText(string text)
    {
        if (HasClipboard)
            Clipboard = text;
        return HasClipboard;
    }

    public void Quit() => QuitRequested = true;
}
