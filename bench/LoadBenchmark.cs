/*
 * Times level loads by driving the game's window through a small state machine held in LoadRun.
 * BeforeFrame makes the moves that act on the game (leave the start-up scene, open the garage,
 * press select), while AfterFrame measures the drawn frame and decides when a level has arrived
 * and when its row is complete. The two share the state name, the frame counter and the current
 * load's figures, and pass from the garage through settling and loading to the level once per
 * entry in Loads.
 */
namespace Bench;

using System.Diagnostics;
using CityBus.Engine;
using CityBus.Engine.Raylib;
using CityBus.Engine.UI;
using CityBus.Game;

/// <summary>
/// Level loads as a player meets them, in the window at real frame times: in the garage the select button is
/// pressed, the loading panel shows, and the level is built in the background and appears. For each load: the
/// time from the press until the level's first frame is drawn, the longest frame in between (and in the level's
/// first frames), how many frames the loading bar was drawn and how many different values it showed, and how
/// many of the level's static scenery was merged before it showed. The first load in a process is the cold one.
/// Goals: no frame over 50 ms, the first load under 1 s.
/// </summary>
public sealed class LoadBenchmark : IBenchmark
{
    const int SettleFrames = 90;
    const int AfterFrames = 30;

    /// <summary>
    /// Order matters: the first entry gets the "first" label, so the cold figure belongs to career
    /// level 1.
    /// </summary>
    static readonly (int Mode, int Level)[] Loads =
    [
        (ModeSelectionScript.CareerTrack, 1),
        (ModeSelectionScript.StuntTrack, 8),
        (ModeSelectionScript.CareerTrack, 15),
    ];

    public string Name => "load";

    public void Run(TextWriter output)
    {
        if (BenchDisplay.ContentOrSkip(output) is not { } content)
            return;
        using var display = BenchDisplay.Open(output, 1280, 720);
        if (display.Skipped)
            return;
        using var game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = content, BackgroundSceneBuilds = true }, new DesktopHostServices());
        game.Prefs.SetInt(ProgressKeys.GDPRShown, 1);
        game.Start(0);
        var run = new LoadRun(game, output);
        output.WriteLine("1280x720, real frame times; from the garage's select button to the level; " + MachineLoad.Text());
        output.WriteLine($"{"load",-22} {"press to drawn ms",17} {"longest frame ms",16} {"after ms",9} {"bar frames",10} {"bar values",10} {"merged first",12}");
        WindowHost.Run(game, new WindowHostOptions { Audio = false, SampleInput = false, BeforeFrame = run.BeforeFrame, AfterFrame = run.AfterFrame });
        output.WriteLine(MachineLoad.Text());
    }

    sealed class LoadRun(Game game, TextWriter output)
    {
        int load;
        int frameInState;
        /// <summary>
        /// Matched by literal text in both callbacks; AfterFrame also tests the prefix "after" and
        /// the suffix "(merged first)", so a state must be renamed in each place.
        /// </summary>
        string state = "starting";
        long pressedAt;
        long lastFrameAt;
        double longest;
        double longestAfter;
        string longestWhat = "";
        int loadingFrames;
        int barFrames;
        readonly HashSet<float> barValues = new();
        Slider? bar;
        int preparedBefore;

        public bool BeforeFrame()
        {
            frameInState++;
            switch (state)
            {
                // The start-up scene hands over to the splash first; the garage replaces whatever is loaded then.
                case "starting" when game.Scenes.ActiveSceneBuildIndex != 0 && !game.Scenes.IsLoading:
                    Next("to garage");
                    break;
                case "to garage":
                    var (mode, level) = Loads[load];
                    game.Prefs.SetInt(ProgressKeys.SelectedMode, mode);
                    // The stunt track keeps its level under its own key. AfterFrame derives the
                    // awaited scene name from the same pair, so the two must agree or the arrival
                    // is missed.
                    game.Prefs.SetInt(mode == ModeSelectionScript.StuntTrack ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel, level);
                    game.Scenes.LoadScene(SceneNames.BusSelection);
                    Next("settle");
                    break;
                // Next zeroed the counter, so the press comes on the 91st BeforeFrame of this
                // state.
                case "settle" when frameInState > SettleFrames:
                    var garage = game.FindComponent<BusSelectionScriptNew>();
                    if (garage == null)
                    {
                        output.WriteLine($"no garage in '{game.Scenes.ActiveSceneName}'");
                        return false;
                    }
                    bar = garage.slider;
                    garage.SelectButtonClicked();
                    // Taken once the click handler has returned. lastFrameAt starts at the same
                    // instant, so the first loading frame is not charged with garage time before
                    // the press.
                    pressedAt = Stopwatch.GetTimestamp();
                    lastFrameAt = pressedAt;
                    longest = longestAfter = 0;
                    loadingFrames = 0;
                    barFrames = 0;
                    barValues.Clear();
                    Next("loading");
                    break;
            }
            return true;
        }

        /// <summary>Where a long frame's time went.</summary>
        string Describe(WindowFrame frame, string which)
        {
            var s = frame.Stages;
            return $"{which}: game {s.Game:0.0} ms, scene {s.Scene:0.0}, interface {s.Ui:0.0}, end {s.End:0.0}; {gcInFrame}";
        }

        void Next(string to)
        {
            state = to;
            frameInState = 0;
        }

        TimeSpan lastPause = GC.GetTotalPauseDuration();
        int[] lastCounts = new int[3];
        string gcInFrame = "";

        public void AfterFrame(WindowFrame frame)
        {
            // Runs in every state so that the differences span a single frame, and ahead of
            // Describe, which quotes the text. A collection also counts for the younger
            // generations: one full collection reads 1/1/1.
            var pause = GC.GetTotalPauseDuration();
            gcInFrame = $"gc pause {(pause - lastPause).TotalMilliseconds:0.0} ms, collections {GC.CollectionCount(0) - lastCounts[0]}/{GC.CollectionCount(1) - lastCounts[1]}/{GC.CollectionCount(2) - lastCounts[2]}";
            lastPause = pause;
            for (int g = 0; g < 3; g++)
                lastCounts[g] = GC.CollectionCount(g);
            long now = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(lastFrameAt, now).TotalMilliseconds;
            lastFrameAt = now;
            // Evaluated in every state, so load must be a valid index whenever a frame ends; no
            // further frame may follow the Close after the last load.
            var (mode, level) = Loads[load];
            string target = mode == ModeSelectionScript.StuntTrack ? SceneNames.LevelStunt(level) : SceneNames.Level(level);
            if (state == "loading")
            {
                loadingFrames++;
                if (ms > longest)
                {
                    longest = ms;
                    longestWhat = Describe(frame, $"loading frame {loadingFrames}");
                }
                // Checked after drawing, so the total includes the level's first frame. That frame
                // also counts towards longest, but the bar is not sampled on it.
                if (game.Scenes.ActiveSceneName == target)
                {
                    double total = Stopwatch.GetElapsedTime(pressedAt, now).TotalMilliseconds;
                    // Compares with the count at the previous load's arrival, or 0 for the first
                    // load.
                    bool merged = frame.Scene.PreparedScenes > preparedBefore;
                    preparedBefore = frame.Scene.PreparedScenes;
                    // Half a row; the rest follows when the after state ends, so other output in
                    // between would split it.
                    output.Write($"{(load == 0 ? "first: " : "then: ") + target,-22} {total,17:0} {longest,16:0.0}");
                    Next(merged ? "after (merged first)" : "after");
                }
                else if (bar != null && bar.SceneObject.ActiveInHierarchy)
                {
                    barFrames++;
                    // The set keeps distinct floats, so a bar resting at one value for 40 frames
                    // gives 40 bar frames but 1 bar value.
                    barValues.Add(bar.Value);
                }
            }
            else if (state.StartsWith("after", StringComparison.Ordinal))
            {
                if (ms > longestAfter)
                {
                    longestAfter = ms;
                    // longest stays the loading maximum, already printed by now; only the
                    // description moves on. After a 40 ms loading maximum, a 35 ms level frame
                    // changes longestAfter alone, while a 60 ms one also replaces longestWhat.
                    if (ms > longest)
                        longestWhat = Describe(frame, $"level frame {frameInState + 1}");
                }
                if (frameInState >= AfterFrames)
                {
                    output.WriteLine($" {longestAfter,9:0.0} {barFrames,10} {barValues.Count,10} {(state.EndsWith("(merged first)", StringComparison.Ordinal) ? "yes" : "no"),12}");
                    output.WriteLine($"    longest: {longestWhat}");
                    load++;
                    if (load == Loads.Length)
                        frame.Close();
                    else
                        Next("to garage");
                }
                frameInState++;
            }
        }
    }
}
