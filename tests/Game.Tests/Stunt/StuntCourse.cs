namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Tests.World;
using CityBus.Platform.Vehicles;

/// <summary>Which controller the level has: the career one, the stunt one, or both (a bus that can meet either).</summary>
public enum Track
{
    Career,
    Stunt,
}

/// <summary>
/// A stunt level built in code: the track's controller with its driving buttons and panels, a bus carrying the
/// stunt add-ons (score counter, finishes, fails, barrier breaker, nitro, jump slow motion) and a trigger volume
/// a little larger than its chassis, the main camera with its follow camera, and the volumes a test adds. The bus
/// floats (no gravity) and waits at <see cref="Away"/>; tests teleport it into volumes. Each frame is one physics
/// interval, so at time scale 1 every frame runs one physics step.
/// </summary>
internal sealed class StuntCourse : IDisposable
{
    public static readonly Vector3 Away = new(0, 0.1f, -60);

    public const int Level = 3;

    StuntCourse(Track track, Action<SceneContent, StuntCourse>? addContent, Action<StuntCourse>? arrange)
    {
        Track = track;
        Rig = new LevelRig(c =>
        {
            Build(c);
            addContent?.Invoke(c, this);
            arrange?.Invoke(this);
        });
        var prefs = Rig.Game.Prefs;
        prefs.SetInt(ProgressKeys.SelectedMode, track == Track.Stunt ? ModeSelectionScript.StuntTrack : ModeSelectionScript.CareerTrack);
        prefs.SetInt(track == Track.Stunt ? ProgressKeys.CurrentLevel1 : ProgressKeys.CurrentLevel, Level);
        prefs.SetInt(track == Track.Stunt ? ProgressKeys.TotalLevels1 : ProgressKeys.TotalLevels, 5);
        prefs.SetInt(ProgressKeys.UserCash, 1000);
        // The controller freezes time behind the objective dialog; driving begins as its OK would start it.
        Rig.Frames(1);
        Rig.Game.Time.TimeScale = 1f;
    }

    /// <summary>A level of this track; <paramref name="addContent"/> adds volumes and pieces, <paramref name="arrange"/> sets fields.</summary>
    public static StuntCourse Open(Track track = Track.Stunt, Action<SceneContent, StuntCourse>? addContent = null,
        Action<StuntCourse>? arrange = null) => new(track, addContent, arrange);

    public Track Track { get; }
    public LevelRig Rig { get; }
    public Game Game => Rig.Game;

    public GameplayScript? Career { get; private set; }
    public GameplayFreeModeScript? Stunt { get; private set; }

    public SceneObject Bus { get; private set; } = null!;
    public RigidBody Body { get; private set; } = null!;
    public VehicleStandardInput Input { get; private set; } = null!;
    public GetPoints Points { get; private set; } = null!;
    public StuntFinalPosition Finish { get; private set; } = null!;
    public StuntFinalPositionFreeMode FreeFinish { get; private set; } = null!;
    public StuntFailScript CareerFail { get; private set; } = null!;
    public StuntFailFreeModeScript StuntFail { get; private set; } = null!;
    public VehicleNitro Nitro { get; private set; } = null!;
    public RigidbodyPause Jump { get; private set; } = null!;
    public SceneObject Flame1 { get; private set; } = null!;
    public SceneObject Flame2 { get; private set; } = null!;
    public SceneObject Turning { get; private set; } = null!;
    public ParticleSystem Burst { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;
    public FollowCamera Follow { get; private set; } = null!;

    public SceneObject[] Buttons { get; private set; } = [];
    public SceneObject ResetButton { get; private set; } = null!;
    public SceneObject NitroButton { get; private set; } = null!;
    public Image NitroBar { get; private set; } = null!;
    public SceneObject CompleteText { get; private set; } = null!;
    public SceneObject CompletePanel { get; private set; } = null!;
    public SceneObject FailPanel { get; private set; } = null!;
    public SceneObject Popup { get; private set; } = null!;
    public Image FailedImage { get; private set; } = null!;

    public float TimeScale => Game.Time.TimeScale;

    public int Cash => Game.Prefs.GetInt(ProgressKeys.UserCash);

    /// <summary>The bus goes there at the next physics step.</summary>
    public void MoveBus(Vector3 position) => Bus.Position = position;

    /// <summary>Into the volume and, after a few steps there, back out to <see cref="Away"/>.</summary>
    public void DriveThrough(Vector3 position)
    {
        MoveBus(position);
        Steps(2);
        MoveBus(Away);
        Steps(2);
    }

    /// <summary>Runs frames enough for this many physics steps at the current time scale (above 0).</summary>
    public void Steps(int steps) => Rig.Frames(steps * (int)MathF.Ceiling(1f / TimeScale - 1e-4f) + 1);

    /// <summary>Frames that make up this many real seconds.</summary>
    public void RealSeconds(float seconds) => Game.Seconds(seconds, LevelRig.Frame);

    public bool Logged(string line) => Rig.Logged(line);

    public int LogCount(string line) => Rig.LogCount(line);

    public void Dispose() => Rig.Dispose();

    /// <summary>A static trigger box with this tag and size, its bottom at <paramref name="at"/>.</summary>
    public static SceneObject Volume(SceneContent c, string name, string tag, Vector3 at, Vector3? size = null) =>
        c.Add(LevelPieces.Volume(name, tag, at, size ?? new Vector3(8, 4, 2)));

    void Build(SceneContent c)
    {
        var ui = c.Add(new SceneObject("UI"));
        SceneObject Widget(string name, bool active = true)
        {
            var o = ui.AddChild(new SceneObject(name));
            o.SetActive(active);
            return o;
        }

        var left = Widget("Left");
        var right = Widget("Right");
        var wheel = Widget("Steering");
        ResetButton = Widget("Reset");
        Buttons = [left, right, wheel, ResetButton];
        NitroButton = Widget("Nitro");
        NitroBar = NitroButton.AddChild(new SceneObject("nitrobar")).AddComponent<Image>();
        NitroBar.FillAmount = 1f;
        CompleteText = Widget("CompleteText", active: false);
        CompletePanel = Widget("Complete", active: false);
        FailPanel = Widget("Fail", active: false);
        Popup = Widget("animscore", active: false);
        FailedImage = Widget("FailedImage").AddComponent<Image>();
        FailedImage.Enabled = false;
        var reward = Widget("Reward").AddComponent<Text>();

        var controller = c.Add(new SceneObject("Gameplay"));
        if (Track == Track.Stunt)
        {
            Stunt = controller.AddComponent<GameplayFreeModeScript>();
            Stunt.GameButtons = Buttons;
            Stunt.LevelTime = 120;
            Stunt.GameCompleteDialog = CompletePanel;
            Stunt.GameFailDialog = FailPanel;
            Stunt.RewardText = reward;
            Stunt.completeText = CompleteText;
            Stunt.nitrobutton = NitroButton;
            Stunt.resetbutton = ResetButton;
            Stunt.scoress = 30;
        }
        else
        {
            Career = controller.AddComponent<GameplayScript>();
            Career.GameButtons = Buttons;
            Career.LevelTime = 120;
            Career.GameCompleteDialog = CompletePanel;
            Career.GameFailDialog = FailPanel;
            Career.RewardText = reward;
            Career.completeText = CompleteText;
            Career.nitrobutton = NitroButton;
            Career.resetbutton = ResetButton;
        }

        Bus = c.Add(LevelPieces.Bus());
        Bus.LocalPosition = Away;
        Body = Bus.GetComponent<RigidBody>()!;
        var reach = Bus.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Size = new Vector3(2.7f, 3.2f, 11.2f);
        reach.Center = new Vector3(0, 1.5f, 0);
        Input = Bus.AddComponent<VehicleStandardInput>();
        Points = Bus.AddComponent<GetPoints>();
        Points.animscore = Popup;
        var burst = Bus.AddChild(new SceneObject("FootballParticle"));
        Burst = burst.AddComponent<ParticleSystem>();
        Points.footballParticle = burst;
        Finish = Bus.AddComponent<StuntFinalPosition>();
        Finish.completeText = CompleteText;
        FreeFinish = Bus.AddComponent<StuntFinalPositionFreeMode>();
        FreeFinish.completeText = CompleteText;
        CareerFail = Bus.AddComponent<StuntFailScript>();
        CareerFail.failedimage = FailedImage;
        StuntFail = Bus.AddComponent<StuntFailFreeModeScript>();
        StuntFail.failedimage = FailedImage;
        Bus.AddComponent<BreakBarriersScript>();

        Flame1 = Bus.AddChild(new SceneObject("AfterBurner1"));
        Flame1.SetActive(false);
        Flame2 = Bus.AddChild(new SceneObject("AfterBurner2"));
        Flame2.SetActive(false);
        Nitro = Bus.AddComponent<VehicleNitro>();
        Nitro.startLook = 60f;
        Nitro.EndLook = 80f;
        Nitro.nitrobar = NitroBar;
        Nitro.Car1AfterBurner1 = Flame1;
        Nitro.Car1AfterBurner2 = Flame2;

        Turning = Bus.AddChild(new SceneObject("com"));
        Jump = Bus.AddComponent<RigidbodyPause>();
        Jump.car1com = Turning;
        Jump.startingdistance = 6f;
        Jump.enddistance = 12f;

        var cameraObject = c.Add(new SceneObject("Main Camera", "MainCamera"));
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Follow = cameraObject.AddComponent<FollowCamera>();
        Follow.Target = Bus;
        Follow.Distance = 6f;
    }
}
