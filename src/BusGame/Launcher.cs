namespace BusGame.App;

/// <summary>The composition root: reads the command line, picks the host, registers the scenes and starts the game.</summary>
public static class Launcher
{
    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }
}
