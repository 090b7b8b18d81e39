namespace Bench;

using System.Diagnostics;
using System.Globalization;
using CityBus.Engine;
using CityBus.Engine.Raylib;
using CityBus.Engine.Rendering;
using CityBus.Game;

/// <summary>
/// Drives every level of both tracks in the window with the autopilot, on a fixed route of frames (game time moves
/// 1/60 s a frame, so every run shows the same frames), and prints per level: frames per second, the 99th
/// percentile frame time, draw calls, vertices, managed bytes per frame (and in how many of the measured frames the
/// window's thread allocated at all: a collision or a passenger boarding makes a little garbage), and the ratio to a bare raylib loop that
/// replays the same frames' mesh draws (same meshes, matrices, shader and camera, no game, no user interface, no
/// effects) in the same window right after. The route is a few stretches of the level, with the game run
/// headless in between to reach the next one.
/// Options: --only Level3,LevelStunt8   --quality low|medium|high   --size 1280x720   --rounds N   --shots DIR
///          --list (what each stretch draws)   --stages (where the frame's time goes)   --split (the same, with the
///          rasteriser finishing each stage, so the scene's and the interface's pixels count in their own stage)
///          --ab (every other frame drawn the way under trial, the renderers' Trial flag, and the two compared)
/// </summary>
public sealed class LevelsBenchmark : IBenchmark
{
    const float FrameInterval = 1f / 60f;
    const int WarmFrames = 20;
    const int MeasuredFrames = 120;

    /// <summary>Game seconds into the level where each measured stretch begins.</summary>
    static readonly double[] Stretches = [2, 22, 44];

    public string Name => "levels";

    public void Run(TextWriter output) => Run(output, []);

    public void Run(TextWriter output, IReadOnlyList<string> args)
    {
        var options = LevelsOptions.Parse(args);
        if (options.Error != null)
        {
            output.WriteLine(options.Error);
            return;
        }
        if (BenchDisplay.ContentOrSkip(output) is not { } content)
            return;
        using var display = BenchDisplay.Open(output, options.Width, options.Height);
        if (display.Skipped)
            return;

        var levels = options.Only ?? AllLevels();
        output.WriteLine($"{options.Width}x{options.Height}, quality {options.Quality.Name}, uncapped; per level {Stretches.Length} stretches of " +
                         $"{MeasuredFrames} frames after {WarmFrames} warm-up frames, game time {FrameInterval * 1000:0.00} ms a frame; {options.Rounds} round(s)");
        output.WriteLine(MachineLoad.Text());
        output.WriteLine($"{"level",-13} {"fps",6} {"ms",6} {"p99",6} {"max",6} {"calls",6} {"vertices",9} {"B/frame",8} {"alloc",5} {"bare ms",8} {"ratio",6}");
        var results = new List<LevelResult>();
        for (int round = 0; round < options.Rounds; round++)
        {
            foreach (string level in levels)
            {
                var result = RunLevel(content, level, options, output);
                results.Add(result);
                output.WriteLine(result.Format());
                if (options.Stages)
                    output.WriteLine(result.FormatStages(options.Split));

                if (result.SideBySide != null)
                    output.WriteLine(result.FormatSideBySide());
            }
        }
        output.WriteLine(MachineLoad.Text());
        if (results.Count > 1)
        {
            var worst = results.OrderBy(r => r.Fps).First();
            output.WriteLine($"lowest fps {worst.Fps:0.0} ({worst.Level}); highest p99 {results.Max(r => r.P99):0.0} ms; " +
                             $"most bytes per frame {results.Max(r => r.BytesPerFrame):0}; ratio {results.Min(r => r.Ratio):0.00}..{results.Max(r => r.Ratio):0.00}");
        }
    }

    static List<string> AllLevels()
    {
        var list = new List<string>();
        for (int i = 1; i <= 15; i++)
            list.Add($"Level{i}");
        for (int i = 1; i <= 15; i++)
            list.Add($"LevelStunt{i}");
        return list;
    }

    /// <summary>A game as the executable makes it, with the terms accepted, past its first screens.</summary>
    internal static Game MenuGame(string content)
    {
        var game = GameSetup.CreateGame(new GameSetupOptions
        {
            ContentFolder = content,
            BackgroundSceneBuilds = true,
            Autopilot = true,
        }, new DesktopHostServices());
        game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Start(0);
        for (int i = 0; i < 30 && game.Scenes.ActiveSceneBuildIndex == 0; i++)
            game.Frame(FrameInterval);
        return game;
    }

    static LevelResult RunLevel(string content, string level, LevelsOptions options, TextWriter output)
    {
        using var game = MenuGame(content);
        var route = new Route(game, options.ShotsFolder, level, options.List ? output : null, options.SideBySide);
        var replay = new BareReplay(Stretches.Length * MeasuredFrames);
        WindowHost.Run(game, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Audio = false,
            SampleInput = false,
            FixedFrameInterval = FrameInterval,
            Quality = options.Quality,
            FinishStages = options.Split,
            BeforeFrame = route.BeforeFrame,
            AfterFrame = frame =>
            {
                if (route.AfterFrame(frame, replay))
                {
                    replay.Run(frame.Scene.Lighting);
                    frame.Close();
                }
            },
        });
        return route.Result(level, replay);
    }

    /// <summary>Where the level is on its route: skipping ahead, warming up, or measuring a stretch.</summary>
    /// <summary>What a frame draws besides the merged scenery: renderers by model, most first.</summary>
    static void ListDraws(WindowFrame frame, TextWriter output)
    {
        var scene = frame.Scene;
        var counts = new Dictionary<string, int>();
        foreach (var r in scene.Snapshot.Renderers)
            if (!r.Static)
                counts[r.Model + (string.IsNullOrEmpty(r.Part) ? "" : "#" + r.Part)] = counts.GetValueOrDefault(r.Model + (string.IsNullOrEmpty(r.Part) ? "" : "#" + r.Part)) + 1;
        int chunkDraws = 0, chunkVertices = 0, otherVertices = 0;
        foreach (ref readonly var d in scene.Opaque.Commands)
        {
            if (d.Transform == System.Numerics.Matrix4x4.Identity)
            {
                chunkDraws++;
                chunkVertices += d.Mesh.VertexCount;
            }
            else
                otherVertices += d.Mesh.VertexCount;
        }
        output.WriteLine($"  frame {frame.Number}: {scene.Opaque.Count} opaque + {scene.Translucent.Count} see-through draws, {scene.StaticChunkCount} merged chunks " +
                         $"({chunkDraws} drawn, {chunkVertices} vertices; other draws {otherVertices} vertices); moving renderers:");
        foreach (var (model, n) in counts.OrderByDescending(c => c.Value).Take(25))
            output.WriteLine($"    {n,4} {model}");
        // The drawn chunks by distance: full detail, middle (coarser round shapes) and far (plain boxes).
        var bands = new (string Name, float Upto)[] { ("0-30 m", 30), ("30-60 m", 60), ("60-90 m", 90), ("90-120 m", 120), ("120+ m", float.MaxValue) };
        var near = new (int Count, long Vertices)[bands.Length];
        var middleDrawn = new (int Count, long Vertices)[bands.Length];
        var farDrawn = new (int Count, long Vertices)[bands.Length];
        var eye = scene.Camera.Position;
        foreach (ref readonly var d in scene.Opaque.Commands)
        {
            if (d.Transform != System.Numerics.Matrix4x4.Identity)
                continue;
            foreach (var chunk in scene.Chunks)
            {
                bool isFar = chunk.Far is Raylib_cs.Mesh f && f.VaoId == d.Mesh.VaoId;
                bool isMiddle = chunk.Middle is Raylib_cs.Mesh m && m.VaoId == d.Mesh.VaoId;
                if (chunk.Mesh.VaoId != d.Mesh.VaoId && !isFar && !isMiddle)
                    continue;
                float dist = chunk.DistanceTo(eye);
                int b = Array.FindIndex(bands, x => dist < x.Upto);
                var arr = isFar ? farDrawn : isMiddle ? middleDrawn : near;
                arr[b] = (arr[b].Count + 1, arr[b].Vertices + d.Mesh.VertexCount);
                break;
            }
        }
        output.WriteLine("  drawn chunks by distance, count:vertices (full detail / middle / far boxes): " + string.Join(", ",
            bands.Select((b, i) => $"{b.Name} {near[i].Count}:{near[i].Vertices}/{middleDrawn[i].Count}:{middleDrawn[i].Vertices}/{farDrawn[i].Count}:{farDrawn[i].Vertices}")));
        output.WriteLine(VisibilityProbe.Measure(scene, frame.Width, frame.Height));
        // What the merged scenery is made of: vertices by model over the whole level, most first.
        var byModel = new Dictionary<string, (int Count, long Vertices)>();
        var assets = CatalogueAssets.Of(frame.Game);
        foreach (var r in scene.Snapshot.Statics)
        {
            var data = assets.GetModel(r.Model);
            int v = 0;
            if (data != null)
                foreach (var part in data.Parts)
                    if (PartSelection.Draws(r, part.Name))
                        v += part.Mesh.VertexCount;
            var (c, sum) = byModel.GetValueOrDefault(r.Model);
            byModel[r.Model] = (c + 1, sum + v);
        }
        output.WriteLine($"  static scenery: {scene.Snapshot.Statics.Count} renderers, {byModel.Values.Sum(m => m.Vertices)} vertices; by model:");
        foreach (var (model, (c, v)) in byModel.OrderByDescending(m => m.Value.Vertices).Take(20))
            output.WriteLine($"    {c,5} x {model,-50} {v,8} vertices ({v / Math.Max(1, c)} each)");
        // The interface is blended over the scene: its area is what the rasteriser pays for.
        var items = new List<CityBus.Engine.UI.UiDrawItem>();
        frame.Game.Ui.CollectDrawList(items);
        double screen = (double)frame.Width * frame.Height, total = 0;
        var byKind = new Dictionary<string, (int Count, double Area)>();
        foreach (var item in items)
        {
            double area = Math.Max(0, item.Rect.Width) * Math.Max(0, item.Rect.Height) / screen;
            total += area;
            string key = item.Kind + (item.Image?.Picture is { } pic ? " " + pic : "");
            var (c, a) = byKind.GetValueOrDefault(key);
            byKind[key] = (c + 1, a + area);
        }
        output.WriteLine($"  interface: {items.Count} items covering {total:0.00} screens; the largest:");
        foreach (var (key, (c, a)) in byKind.OrderByDescending(k => k.Value.Area).Take(12))
            output.WriteLine($"    {c,4} x {key,-40} {a:0.000} screens");
    }

    sealed class Route(Game game, string? shots, string level, TextWriter? list, bool sideBySide)
    {
        readonly double[] frameMs = new double[Stretches.Length * MeasuredFrames];
        readonly bool[] trialFrame = new bool[Stretches.Length * MeasuredFrames];
        readonly FrameStages[] stagesOf = new FrameStages[Stretches.Length * MeasuredFrames];
        int stretch;
        int inStretch = -1;
        int measured;
        long lastTicks;
        long lastAllocated;
        long allocated;
        long calls, vertices;
        int allocatingFrames;
        FrameStages stageSum;
        string drivingAt = "";

        bool loaded;

        public bool BeforeFrame()
        {
            // The level is built once the window is open, as a player's load is, so the window prepares what it draws.
            if (!loaded)
            {
                loaded = true;
                game.Scenes.LoadScene(level);
            }
            if (inStretch < 0)
            {
                // Run the game without drawing until the stretch starts.
                while (game.Time.Time < Stretches[stretch] && !game.QuitRequested)
                    game.Frame(FrameInterval);
                inStretch = 0;
            }
            return true;
        }

        /// <summary>True when the last stretch has been measured.</summary>
        public bool AfterFrame(WindowFrame frame, BareReplay replay)
        {
            long now = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (inStretch > WarmFrames)
            {
                frameMs[measured] = Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds;
                trialFrame[measured] = frame.Scene.Trial;
                stagesOf[measured] = frame.Stages;
                allocated += bytes - lastAllocated;
                if (bytes > lastAllocated)
                    allocatingFrames++;
                calls += frame.MeshDrawCalls;
                stageSum += frame.Stages;
                vertices += frame.MeshVertices;
                measured++;
                replay.Record(frame.Scene);
            }
            if (inStretch == WarmFrames && shots != null)
                frame.SaveScreenshot(Path.Combine(shots, $"{level}-{stretch}.png"));
            if (inStretch == WarmFrames && list != null)
                ListDraws(frame, list);
            if (inStretch == WarmFrames && stretch == Stretches.Length - 1)
                drivingAt = game.Scenes.ActiveSceneName;
            inStretch++;
            if (inStretch > WarmFrames + MeasuredFrames)
            {
                inStretch = -1;
                stretch++;
                if (stretch == Stretches.Length)
                    return true;
            }
            // Side by side: the two ways take turns frame by frame, so a busy machine slows both alike.
            if (sideBySide)
                frame.Scene.Trial = frame.Ui.Trial = !frame.Scene.Trial;
            lastTicks = Stopwatch.GetTimestamp();
            lastAllocated = GC.GetAllocatedBytesForCurrentThread();
            return false;
        }

        /// <summary>The frames drawn one way: median and mean frame time, p99, and the mean stages.</summary>
        Turn Turn(bool trial)
        {
            var times = new List<double>();
            FrameStages sum = default;
            for (int i = 0; i < measured; i++)
            {
                if (trialFrame[i] != trial)
                    continue;
                times.Add(frameMs[i]);
                sum += stagesOf[i];
            }
            var sorted = times.ToArray();
            Array.Sort(sorted);
            return new Turn(sorted.Length == 0 ? 0 : sorted[sorted.Length / 2], sorted.Length == 0 ? 0 : sorted.Average(), Percentile(sorted, 0.99),
                sum / Math.Max(1, sorted.Length));
        }

        public LevelResult Result(string name, BareReplay replay)
        {
            var times = frameMs.AsSpan(0, measured).ToArray();
            Array.Sort(times);
            double mean = times.Length == 0 ? 0 : times.Average();
            int n = Math.Max(1, measured);
            return new LevelResult(name, mean, Percentile(times, 0.99), times.Length == 0 ? 0 : times[^1],
                calls / (double)n, vertices / (double)n, allocated / (double)n, allocatingFrames, replay.MeanMilliseconds,
                stageSum / n,
                drivingAt == name ? "" : $"  (in '{drivingAt}' at the end)")
            {
                SideBySide = sideBySide ? [Turn(false), Turn(true)] : null,
            };
        }
    }

    internal static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    sealed record Turn(double Median, double Mean, double P99, FrameStages Stages);

    sealed record LevelResult(string Level, double Ms, double P99, double Max, double Calls, double Vertices, double BytesPerFrame,
        int AllocatingFrames, double BareMs, FrameStages Stages, string Note)
    {
        public double Fps => Ms > 0 ? 1000.0 / Ms : 0;

        /// <summary>The usual way, then the way under trial, when the run compared them.</summary>
        public Turn[]? SideBySide { get; init; }

        public string FormatSideBySide()
        {
            var (a, b) = (SideBySide![0], SideBySide[1]);
            static string One(string name, Turn t) =>
                $"{name} median {t.Median:0.00} mean {t.Mean:0.00} p99 {t.P99:0.0} (scene {t.Stages.Scene:0.00}/{t.Stages.SceneCpu:0.00}, ui {t.Stages.Ui:0.00}/{t.Stages.UiCpu:0.00}, end {t.Stages.End:0.00})";
            return $"  {One("usual", a)}; {One("trial", b)}; trial/usual median {b.Median / Math.Max(1e-9, a.Median):0.000} mean {b.Mean / Math.Max(1e-9, a.Mean):0.000}";
        }

        public double Ratio => BareMs > 0 ? Ms / BareMs : 0;

        /// <summary>Mean stage times: wall clock / the window thread's CPU / all threads' CPU.</summary>
        public string FormatStages(bool split) =>
            $"  {(split ? "split" : "stages")} ms wall/thread/all: game {Stages.Game:0.00}/{Stages.GameCpu:0.00}/{Stages.GameWork:0.00}, " +
            $"scene {Stages.Scene:0.00}/{Stages.SceneCpu:0.00}/{Stages.SceneWork:0.00}, ui {Stages.Ui:0.00}/{Stages.UiCpu:0.00}/{Stages.UiWork:0.00}, " +
            $"end {Stages.End:0.00}/{Stages.EndCpu:0.00}/{Stages.EndWork:0.00}; bytes game {Stages.GameBytes} scene {Stages.SceneBytes} ui {Stages.UiBytes}";

        public string Format() =>
            $"{Level,-13} {Fps,6:0.0} {Ms,6:0.00} {P99,6:0.0} {Max,6:0.0} {Calls,6:0} {Vertices,9:0} {BytesPerFrame,8:0} {AllocatingFrames,5} {BareMs,8:0.00} {Ratio,5:0.00}x" +
            $"{(Fps >= 60 ? "" : "  under 60 fps")}{(P99 < 20 ? "" : "  p99 over 20 ms")}{Note}";
    }

    sealed class LevelsOptions
    {
        public List<string>? Only { get; private set; }
        public RenderQuality Quality { get; private set; } = RenderQuality.Medium;
        public int Width { get; private set; } = 1280;
        public int Height { get; private set; } = 720;
        public int Rounds { get; private set; } = 1;
        public string? ShotsFolder { get; private set; }
        public bool List { get; private set; }
        public bool Stages { get; private set; }
        public bool Split { get; private set; }
        public bool SideBySide { get; private set; }
        public string? Error { get; private set; }

        public static LevelsOptions Parse(IReadOnlyList<string> args)
        {
            var o = new LevelsOptions();
            for (int i = 0; i < args.Count; i++)
            {
                string? value = i + 1 < args.Count ? args[i + 1] : null;
                switch (args[i])
                {
                    case "--only" when value != null:
                        o.Only = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                        i++;
                        break;
                    case "--quality" when value != null && RenderQuality.TryParse(value, out var q):
                        o.Quality = q;
                        i++;
                        break;
                    case "--size" when value != null && TryParseSize(value, out int w, out int h):
                        (o.Width, o.Height) = (w, h);
                        i++;
                        break;
                    case "--rounds" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0:
                        o.Rounds = r;
                        i++;
                        break;
                    case "--list":
                        o.List = true;
                        break;
                    case "--stages":
                        o.Stages = true;
                        break;
                    case "--ab":
                        o.SideBySide = true;
                        break;
                    case "--split":
                        o.Stages = o.Split = true;
                        break;
                    case "--shots" when value != null:
                        o.ShotsFolder = Path.GetFullPath(value);
                        Directory.CreateDirectory(o.ShotsFolder);
                        i++;
                        break;
                    default:
                        o.Error = $"levels: cannot use '{args[i]}'; options: --only A,B  --quality low|medium|high  --size WxH  --rounds N  --shots DIR  --list  --stages  --split  --ab";
                        return o;
                }
            }
            return o;
        }

        static bool TryParseSize(string text, out int width, out int height)
        {
            width = height = 0;
            var parts = text.Split('x');
            return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width >= 320 && height >= 200;
        }
    }
}
