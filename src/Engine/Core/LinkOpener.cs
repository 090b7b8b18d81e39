namespace CityBus.Engine;

using System.Collections.Concurrent;

/// <summary>
/// Hands the game's links to the host and tells the game, on its own thread at the end of a frame, which ones the
/// desktop could not show, so the player can be offered the address instead.
/// </summary>
public sealed class LinkOpener
{
    readonly Game game;
    readonly ConcurrentQueue<(string Url, string Reason)> failed = new();

    internal LinkOpener(Game game)
    {
        this.game = game;
        game.FrameEnded += Deliver;
    }

    /// <summary>An address the desktop could not open, with the reason; raised on the game's thread.</summary>
    public event Action<string, string>? NotOpened;

    public void Open(string url)
    {
        game.Log.Write($"Opening link: {url}");
        game.Host.OpenUrl(url, reason => failed.Enqueue((url, reason)));
    }

    void Deliver()
    {
        while (failed.TryDequeue(out var f))
            NotOpened?.Invoke(f.Url, f.Reason);
    }
}
