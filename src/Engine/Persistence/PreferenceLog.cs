namespace CityBus.Engine.Persistence;

/// <summary>
/// Passes messages to the engine log from the main thread and the writer thread, one at a time, so the
/// log never sees two calls at once; a failing log never takes the writer down.
/// </summary>
internal sealed class PreferenceLog(Action<string> log)
{
    private readonly Lock gate = new();

    public void Write(string message)
    {
        lock (gate)
        {
            try
            {
                log(message);
            }
            catch (Exception)
            {
                // Nowhere left to report it; losing one log line must not lose the preferences.
            }
        }
    }
}
