namespace CityBus.App;

using CityBus.Engine;

/// <summary>
/// Gets the engine log's last lines onto the disk when the process ends without the launcher's own clean-up: a
/// stop signal, or an exception that nothing caught (which is logged first, so the crash itself is in the file).
/// </summary>
internal sealed class LogOnExit : IDisposable
{
    readonly EngineLog log;

    LogOnExit(EngineLog log)
    {
        this.log = log;
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    public static LogOnExit Attach(EngineLog log) => new(log);

    void OnCrash(object? sender, UnhandledExceptionEventArgs e)
    {
        log.Error($"the game stopped on an unexpected fault: {e.ExceptionObject}");
        log.Flush();
    }

    void OnExit(object? sender, EventArgs e) => log.Flush();

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnCrash;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
    }
}
