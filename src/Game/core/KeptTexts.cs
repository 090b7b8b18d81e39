namespace CityBus.Game;

/// <summary>
/// The texts a drive shows as it goes (speeds, the countdown, the map's caption) are kept once made; the first
/// game of the process makes them all on a worker, so not even their first showing makes garbage mid-level.
/// </summary>
internal static class KeptTexts
{
    static int started;

    public static void PrepareOnce()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
            _ = Task.Run(() =>
            {
                KeptNumbers.Prepare();
                CountdownText.Prepare();
                MapCaption.Prepare();
            });
    }
}
