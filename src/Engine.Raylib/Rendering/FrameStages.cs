namespace CityBus.Engine.Raylib;

using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Where a frame's time went, in milliseconds: the game's frame, sending the 3D scene, sending the user interface,
/// and the end of the frame (the rasteriser finishing what was sent, then the swap). With
/// <see cref="WindowHostOptions.FinishStages"/> each stage waits for its own pixels, so the scene and interface
/// stages hold their raster time too. <c>Cpu</c> is what the window's thread itself ran in the stage and
/// <c>Work</c> what all of the process's threads ran (the rasteriser's among them): a busy machine stretches both
/// far less than the wall clock. <c>Bytes</c> is managed memory the window's thread allocated in the stage.
/// </summary>
public readonly record struct FrameStages(double Game, double Scene, double Ui, double End, double GameCpu, double SceneCpu, double UiCpu, double EndCpu,
    double GameWork = 0, double SceneWork = 0, double UiWork = 0, double EndWork = 0,
    long GameBytes = 0, long SceneBytes = 0, long UiBytes = 0)
{
    public double Total => Game + Scene + Ui + End;

    public static FrameStages operator +(FrameStages a, FrameStages b) => new(a.Game + b.Game, a.Scene + b.Scene, a.Ui + b.Ui, a.End + b.End,
        a.GameCpu + b.GameCpu, a.SceneCpu + b.SceneCpu, a.UiCpu + b.UiCpu, a.EndCpu + b.EndCpu,
        a.GameWork + b.GameWork, a.SceneWork + b.SceneWork, a.UiWork + b.UiWork, a.EndWork + b.EndWork,
        a.GameBytes + b.GameBytes, a.SceneBytes + b.SceneBytes, a.UiBytes + b.UiBytes);

    public static FrameStages operator /(FrameStages a, double n) => new(a.Game / n, a.Scene / n, a.Ui / n, a.End / n,
        a.GameCpu / n, a.SceneCpu / n, a.UiCpu / n, a.EndCpu / n, a.GameWork / n, a.SceneWork / n, a.UiWork / n, a.EndWork / n,
        (long)(a.GameBytes / n), (long)(a.SceneBytes / n), (long)(a.UiBytes / n));
}

/// <summary>Takes a frame's stage times; each mark costs two clock reads.</summary>
internal sealed partial class StageClock
{
    readonly long[] wall = new long[5];
    readonly long[] cpu = new long[5];
    readonly long[] work = new long[5];
    readonly long[] bytes = new long[5];
    int next;

    public void Start()
    {
        next = 0;
        Mark();
    }

    public void Mark()
    {
        if (next >= wall.Length)
            return;
        wall[next] = Stopwatch.GetTimestamp();
        cpu[next] = CpuNanoseconds(ThreadCpuClock);
        work[next] = CpuNanoseconds(ProcessCpuClock);
        bytes[next] = GC.GetAllocatedBytesForCurrentThread();
        next++;
    }

    public FrameStages Stages()
    {
        double W(int i) => next > i + 1 ? Stopwatch.GetElapsedTime(wall[i], wall[i + 1]).TotalMilliseconds : 0;
        double C(int i) => next > i + 1 ? (cpu[i + 1] - cpu[i]) / 1e6 : 0;
        double P(int i) => next > i + 1 ? (work[i + 1] - work[i]) / 1e6 : 0;
        long B(int i) => next > i + 1 ? bytes[i + 1] - bytes[i] : 0;
        return new FrameStages(W(0), W(1), W(2), W(3), C(0), C(1), C(2), C(3), P(0), P(1), P(2), P(3), B(0), B(1), B(2));
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    const int ProcessCpuClock = 2;
    const int ThreadCpuClock = 3;

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    static long CpuNanoseconds(int clock) =>
        OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
}

/// <summary>Waits until the rasteriser has drawn everything sent so far (to time a stage with its pixels).</summary>
internal static partial class GlFinish
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    public static void Now()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Finish();
    }
}
