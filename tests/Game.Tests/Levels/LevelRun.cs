namespace CityBus.Game.Tests.Levels;

using System.Globalization;
using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.UI;
using CityBus.Platform.Vehicles;

/// <summary>
/// One of the 30 shipped levels, opened on the real content as the garage opens it ("SelectedMode", the track's
/// current level and "SelectedBus" saved first), with the autopilot installed. Frames are 1/30 s, as with
/// <c>--fixed-dt 0.0333</c>, so the whole set plays in well under a minute.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const float FrameTime = 1f / 30f;
    public const int StartingCash = 1000;

    LevelRun(bool stunt, int level, int bus, Action<Game>? prepare)
    {
        IsStunt = stunt;
        Level = level;
        Game = GameSetup.CreateGame(new GameSetupOptions { ContentFolder = RepoContent.Folder });
        var prefs = Game.Prefs;
        prefs.SetInt(ProgressKeys.SelectedMode, stunt ? ModeSelectionScript.StuntTrack : ModeSelectionScript.CareerTrack);
        prefs.SetInt(stunt ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel, level);
        prefs.SetInt(stunt ? ProgressKeys.TotalLevels1 : ProgressKeys.TotalLevels, level);
        prefs.SetInt(ProgressKeys.SelectedBus, bus);
        prefs.SetInt(ProgressKeys.UserCash, StartingCash);
        Pilot = Game.GetService<Autopilot>() ?? Autopilot.Install(Game, driveEveryLevel: false);
        prepare?.Invoke(Game);
        Game.Scenes.LoadScene(SceneName);
        Game.Frame(FrameTime);
    }

    /// <summary>
    /// The level, opened (with <paramref name="prepare"/> run on the game first); fails at once, saying why, when the
    /// level's template does not build its layout.
    /// </summary>
    public static LevelRun Open(bool stunt, int level, int bus = 1, Action<Game>? prepare = null)
    {
        var run = new LevelRun(stunt, level, bus, prepare);
        if (run.Route == null)
        {
            string why = $"{run.SceneName} has no generated layout: its template must call 'generate: level-layout' " +
                $"(with: {{ track: {(stunt ? "stunt" : "career")}, level: \"${{level}}\" }}) in place of its current world block"
                + string.Concat(run.Problems.Select(p => "\n" + p));
            run.Dispose();
            Assert.Fail(why);
        }
        return run;
    }

    /// <summary>The 30 levels as test data: track and number.</summary>
    public static TheoryData<string, int> AllLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (string track in (string[])[LevelLayoutGenerator.Career, LevelLayoutGenerator.Stunt])
            for (int level = 1; level <= SceneNames.LevelCount; level++)
                data.Add(track, level);
        return data;
    }

    public Game Game { get; }
    public Autopilot Pilot { get; }
    public bool IsStunt { get; }
    public int Level { get; }

    public string SceneName => IsStunt ? SceneNames.LevelStunt(Level) : SceneNames.Level(Level);

    public SceneObject? Levels => Game.Find("Levels");

    public AutopilotRoute? Route => Game.FindComponent<AutopilotRoute>(includeInactive: true);

    public float LevelTime => IsStunt ? Stunt!.LevelTime : Career!.LevelTime;

    public float TimeLeft => IsStunt ? Stunt!.currentTime : Career!.currentTime;

    public GameplayScript? Career => Game.FindComponent<GameplayScript>();

    public GameplayFreeModeScript? Stunt => Game.FindComponent<GameplayFreeModeScript>();

    public SceneObject? CompletePanel => IsStunt ? Stunt?.GameCompleteDialog : Career?.GameCompleteDialog;

    public SceneObject? FailPanel => IsStunt ? Stunt?.GameFailDialog : Career?.GameFailDialog;

    public VehicleController? Bus => Game.FindComponent<VehicleManager>()?.SelectedVehicle;

    public IEnumerable<string> Problems => Game.Log.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal));

    public IEnumerable<string> Warnings => Game.Log.Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal));

    /// <summary>Game seconds from START to the outcome panel.</summary>
    public float DrivingTime { get; private set; }

    /// <summary>The bus's lowest height once it was up on a stunt deck, until the finish.</summary>
    public float LowestOnDeck { get; private set; } = float.PositiveInfinity;

    /// <summary>
    /// Lets the autopilot play until an outcome panel shows, <paramref name="until"/> holds or the frame budget runs
    /// out, calling <paramref name="each"/> after every frame.
    /// </summary>
    public void PlayThrough(Action? each = null, Func<bool>? until = null)
    {
        Pilot.Engage(Game);
        // The countdown, plus room for the outcome delays and the stunt jumps' slow motion.
        int budget = (int)((LevelTime * 2f + 60f) / FrameTime);
        bool onDeck = false;
        for (int frame = 0; frame < budget && !Pilot.LevelOver(Game) && until?.Invoke() != true; frame++)
        {
            Game.Frame(FrameTime);
            each?.Invoke();
            if (GameplayScript.isGameStarted || Stunt is { isGameStarted: true })
                DrivingTime += Game.Time.DeltaTime;
            if (IsStunt && Bus?.SceneObject.Position.Y is float y && !StuntFinalPosition.isOver)
            {
                onDeck |= y > StuntLevelBuilder.DeckHeight - 0.5f;
                if (onDeck)
                    LowestOnDeck = MathF.Min(LowestOnDeck, y);
            }
        }
        Pilot.Disengage(Game);
    }

    /// <summary>What a failed play-through found: the autopilot's state, and what in the level stands in its way.</summary>
    public string Report()
    {
        var lines = new List<string>
        {
            $"{SceneName}: {(Shows(CompletePanel) ? "complete" : Shows(FailPanel) ? "failed" : "no outcome")} after " +
                string.Create(CultureInfo.InvariantCulture, $"{DrivingTime:0.0} s of {LevelTime:0} s"),
            "autopilot: " + Pilot.Status,
        };
        lines.AddRange(KnownBlockers());
        lines.AddRange(Warnings.Concat(Problems).Distinct().Take(12).Select(l => "log: " + l));
        return string.Join("\n", lines);
    }

    static bool Shows(SceneObject? panel) => panel is { ActiveInHierarchy: true };

    /// <summary>World parts the level needs that are missing, and why the level cannot be completed without them.</summary>
    IEnumerable<string> KnownBlockers()
    {
        var bus = Bus?.SceneObject;
        var hotel = Game.FindComponent<Hotelfinallparking>(includeInactive: true);
        if (hotel != null && bus != null)
        {
            var colliders = new List<Collider>();
            bus.GetComponentsInChildren(colliders, includeInactive: true);
            if (!colliders.Any(c => c.SceneObject != bus && c.SceneObject.Tag == Hotelfinallparking.SitCarTag))
                yield return $"blocker: the hotel drive-in (prefabs/world/HotelParking, Hotelfinallparking) only reacts to a collider " +
                    $"tagged '{Hotelfinallparking.SitCarTag}' on a child of the bus, and the driven bus '{bus.Name}' (prefabs/level/Bus) has none, " +
                    "so the zone never fills and the level cannot be completed";
        }
        if (IsStunt && bus != null && bus.GetComponent<StuntFinalPosition>() == null && bus.GetComponent<StuntFinalPositionFreeMode>() == null)
            yield return "blocker: the bus has no stunt finish script (StuntFinalPosition), so the finish zone does nothing";
        if (IsStunt && bus != null && bus.GetComponent<GetPoints>() == null)
            yield return "blocker: the bus has no score counter (GetPoints), so no football scores";
    }

    public int Cash => Game.Prefs.GetInt(ProgressKeys.UserCash);

    public int Unlocked => Game.Prefs.GetInt(IsStunt ? ProgressKeys.TotalLevels1 : ProgressKeys.TotalLevels);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static int CountObjects(SceneObject root) => 1 + root.Children.Sum(CountObjects);

    public void Dispose() => Game.Dispose();
}
