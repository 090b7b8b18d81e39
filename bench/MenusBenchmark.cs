namespace Bench;

using System.Diagnostics;
using CityBus.Engine;
using CityBus.Engine.Raylib;
using CityBus.Game;

/// <summary>
/// Every menu in the window as a player opens it (loaded in the background from the one before), left standing
/// for a while after a warm-up: frames per second, the 99th percentile frame, and the managed bytes the window's
/// thread allocated per frame, with how many frames allocated at all, the most in one frame and in which stage.
/// The main menu stands through a whole round of its slideshow. Game time moves 1/60 s a frame. Goal: 0 bytes.
/// </summary>
public sealed class MenusBenchmark : IBenchmark
{
    const float FrameInterval = 1f / 60f;
    const int WarmFrames = 120;

    static readonly (string Scene, int Frames)[] Menus =
    [
        // A whole round of the four slides, six seconds each, and one more turn.
        (SceneNames.MainMenu, (int)(MainMenuAnimationScript.SecondsPerPicture * 5 / FrameInterval)),
        (SceneNames.ModeSelection, 300),
        (SceneNames.LevelSelection, 300),
        (SceneNames.LevelSelection1, 300),
        (SceneNames.BusSelection, 300),
        (SceneNames.EnvironmentSelection, 300),
        (SceneNames.GameOver, 300),
    ];

    public string Name => "menus";

    public void Run(TextWriter output)
    {
        if (BenchDisplay.ContentOrSkip(output) is not { } content)
            return;
        using var display = BenchDisplay.Open(output, 1280, 720);
        if (display.Skipped)
            return;
        using var game = LevelsBenchmark.MenuGame(content);
        output.WriteLine($"1280x720, uncapped, game time {FrameInterval * 1000:0.00} ms a frame, {WarmFrames} warm-up frames; {MachineLoad.Text()}");
        output.WriteLine($"{"menu",-22} {"frames",6} {"fps",6} {"p99",6} {"B/frame",8} {"frames allocating",17} {"most B",8}  where");
        var run = new MenuRun(game, output);
        WindowHost.Run(game, new WindowHostOptions
        {
            Audio = false,
            SampleInput = false,
            FixedFrameInterval = FrameInterval,
            BeforeFrame = run.BeforeFrame,
            AfterFrame = run.AfterFrame,
        });
        output.WriteLine(MachineLoad.Text());
    }

    sealed class MenuRun(Game game, TextWriter output)
    {
        int menu = -1;
        int frame;
        bool loading;
        readonly List<double> times = new();
        long bytes, most, lastTicks, lastBytes;
        int allocating;
        long gameBytes, sceneBytes, uiBytes, otherBytes;

        public bool BeforeFrame()
        {
            if (menu < 0 || (!loading && frame >= WarmFrames + Menus[menu].Frames))
            {
                if (menu >= 0)
                    Report();
                menu++;
                if (menu == Menus.Length)
                    return false;
                game.Scenes.LoadSceneAsync(Menus[menu].Scene);
                loading = true;
                frame = 0;
            }
            return true;
        }

        public void AfterFrame(WindowFrame f)
        {
            long now = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            if (loading)
            {
                if (game.Scenes.ActiveSceneName != Menus[menu].Scene || game.Scenes.IsLoading)
                    return;
                loading = false;
                times.Clear();
                bytes = most = 0;
                allocating = 0;
                gameBytes = sceneBytes = uiBytes = otherBytes = 0;
            }
            else if (frame >= WarmFrames)
            {
                times.Add(Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds);
                long b = allocated - lastBytes;
                bytes += b;
                most = Math.Max(most, b);
                if (b > 0)
                    allocating++;
                var s = f.Stages;
                gameBytes += s.GameBytes;
                sceneBytes += s.SceneBytes;
                uiBytes += s.UiBytes;
                otherBytes += b - s.GameBytes - s.SceneBytes - s.UiBytes;
            }
            frame++;
            lastTicks = Stopwatch.GetTimestamp();
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        void Report()
        {
            var sorted = times.ToArray();
            Array.Sort(sorted);
            double mean = sorted.Length == 0 ? 0 : sorted.Average();
            int n = Math.Max(1, sorted.Length);
            string where = bytes == 0 ? "" : $"game {gameBytes}, scene {sceneBytes}, interface {uiBytes}, between frames {otherBytes}";
            output.WriteLine($"{Menus[menu].Scene,-22} {sorted.Length,6} {(mean > 0 ? 1000 / mean : 0),6:0.0} {LevelsBenchmark.Percentile(sorted, 0.99),6:0.0} " +
                             $"{bytes / (double)n,8:0.0} {allocating,17} {most,8}  {where}");
        }
    }
}
