namespace Bench;

using CityBus.Engine;
using CityBus.Engine.Raylib;
using CityBus.Game.Assets;

/// <summary>
/// Frame time of the window host at 1280×720 on the demo street (with and without its user interface) and on a
/// generated city of 2,000 static objects, against a bare raylib loop drawing the same meshes with the same
/// shader and camera in the same run. Goals: at most 1.3× the bare loop's frame time, and at least 60 frames per
/// second. The city is measured twice: as the host draws it (far scenery as plain boxes) and in full detail,
/// which is the like-for-like comparison. Without a display an Xvfb is started; without either it says why.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    const int Width = 1280;
    const int Height = 720;
    const int Warmup = 60;
    const int Rounds = 3;

    public string Name => "window";

    public void Run(TextWriter output)
    {
        VirtualDisplay? display = null;
        if (!WindowHost.CanOpenWindow(out string reason))
        {
            if (!VirtualDisplay.IsAvailable(out string why))
            {
                output.WriteLine($"skipped: {why}");
                return;
            }
            display = VirtualDisplay.Start(Width, Height);
            output.WriteLine($"(no display: started Xvfb on {display.Name}; {reason})");
        }
        using (display)
        {
            output.WriteLine($"{Width}x{Height}, uncapped; median of {Rounds} interleaved rounds after {Warmup} warm-up frames each");
            output.WriteLine($"{"scene",-26} {"host fps",8} {"host ms",8} {"bare fps",8} {"bare ms",8} {"ratio",6} {"calls",6} {"vertices",9} {"B/frame",8}");
            Compare(output, "demo, with UI", 300, () => DemoScene.Build(), game => { });
            Compare(output, "demo, 3D only", 300, () => DemoScene.Build(), game => game.Find("UI")!.SetActive(false));
            Compare(output, "city 2000, as drawn", 200, City, game => { });
            Compare(output, "city 2000, full detail", 120, City, game => { }, float.PositiveInfinity);
        }
    }

    static SceneContent City()
    {
        var content = new SceneContent();
        content.Add(CityScene.Build(2000, seed: 5));
        return content;
    }

    sealed record HostRun(WindowRunResult Result, int DrawCalls, int Vertices, double BytesPerFrame);

    static void Compare(TextWriter output, string label, int frames, Func<SceneContent> build, Action<Game> prepare, float? detail = null)
    {
        var bare = new List<WindowRunResult>();
        var host = new List<HostRun>();
        for (int round = 0; round < Rounds; round++)
        {
            bare.Add(BareRaylibBaseline.Run(build(), Width, Height, Warmup, frames));
            host.Add(RunHost(frames, build, prepare, detail));
        }
        var h = host.OrderBy(r => r.Result.MeasuredFrameMilliseconds).ElementAt(Rounds / 2);
        var b = bare.OrderBy(r => r.MeasuredFrameMilliseconds).ElementAt(Rounds / 2);
        double ratio = h.Result.MeasuredFrameMilliseconds / b.MeasuredFrameMilliseconds;
        output.WriteLine($"{label,-26} {h.Result.MeasuredFps,8:0.0} {h.Result.MeasuredFrameMilliseconds,8:0.00} " +
                         $"{b.MeasuredFps,8:0.0} {b.MeasuredFrameMilliseconds,8:0.00} {ratio,5:0.00}x {h.DrawCalls,6} {h.Vertices,9} {h.BytesPerFrame,8:0}" +
                         $"{(ratio <= 1.3 ? "" : "  over the 1.3x goal")}{(h.Result.MeasuredFps >= 60 ? "" : "  under 60 fps")}");
    }

    static HostRun RunHost(int frames, Func<SceneContent> build, Action<Game> prepare, float? detail)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("Bench", new CodeSceneSource(_ => build()));
        using var game = new Game(catalogue);
        game.AddService(GameAssets.Catalogue());
        game.Start(0);
        prepare(game);
        int calls = 0, vertices = 0;
        long allocatedAtStart = 0, allocatedAtEnd = 0;
        var result = WindowHost.Run(game, new WindowHostOptions
        {
            Width = Width,
            Height = Height,
            MaxFrames = Warmup + frames,
            MeasureFromFrame = Warmup,
            Audio = false,
            DetailDistance = detail,
            AfterFrame = f =>
            {
                if (f.Number == Warmup)
                    allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
                calls = f.MeshDrawCalls;
                vertices = f.MeshVertices;
            },
        });
        return new HostRun(result, calls, vertices, (allocatedAtEnd - allocatedAtStart) / (double)Math.Max(1, frames));
    }
}
