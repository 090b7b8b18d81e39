namespace Bench;

/// <summary>The machine's load averages, printed with timings: on a shared machine they say how far to trust them.</summary>
internal static class MachineLoad
{
    public static string Text()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"machine load {parts[0]} {parts[1]} {parts[2]} (1, 5, 15 min), {Environment.ProcessorCount} cores";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return $"machine load unknown, {Environment.ProcessorCount} cores";
        }
    }
}
