namespace CityBus.Engine;

/// <summary>What the game asks of the desktop it runs on.</summary>
public interface IHostServices
{
    /// <summary>Shows an address outside the game (browser or store).</summary>
    void OpenUrl(string url);

    /// <summary>Closes the application after the current frame.</summary>
    void Quit();
}

/// <summary>Host services for headless runs and tests: records what was asked, opens nothing.</summary>
public sealed class RecordingHostServices : IHostServices
{
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequested = true;
}
