/*
 * Builds a complete level scene for tests and gives them typed access to its scripts, objects and
 * texts. CareerIn and StuntIn register a builder with the game; Build runs when the scene loads,
 * fills the properties and is followed by the caller's arrange step. Open does all of it in one
 * go: register, launch, then open the level. After that, tests press buttons through the helper
 * methods, which pick the career or the stunt script by IsStunt. A property read before the first
 * load is still null.
 */
namespace CityBus.Game.Tests.Play;

using CityBus.Engine;
using CityBus.Engine.Audio;
using CityBus.Engine.UI;

/// <summary>
/// A level scene built in code with what the level-play scripts expect: a controller with its driving buttons,
/// texts and panels, the objective dialog, the pause menu, the result panels with their scripts, and the named
/// sounds. Each load of the scene builds it afresh; the properties always name the newest build.
/// </summary>
internal sealed class TestLevel
{
    /// <summary>
    /// The time text as the scene holds it before a script writes to it, so a test can tell an
    /// untouched clock from a running one.
    /// </summary>
    public const string SceneText = "-- : --";

    /// <summary>
    /// Private, so an instance comes only from CareerIn or StuntIn, which also register the scene
    /// that fills it.
    /// </summary>
    TestLevel(bool stunt) => IsStunt = stunt;

    /// <summary>
    /// Fixed for the life of the instance. It decides which set of scripts Build creates; the
    /// properties of the other mode stay null.
    /// </summary>
    public bool IsStunt { get; }

    /// <summary>
    /// Replaced on each load. To compare the scripts before and after a restart, keep the old one
    /// in a local variable first.
    /// </summary>
    public GameplayScript Career { get; private set; } = null!;
    public GameplayFreeModeScript Stunt { get; private set; } = null!;
    public ObjectiveDialogScript CareerObjective { get; private set; } = null!;
    public ObjectiveDialogFreeModeScript StuntObjective { get; private set; } = null!;
    public PauseMenuScript Pause { get; private set; } = null!;
    public GameCompleteScript CareerComplete { get; private set; } = null!;
    public GameCompleteFreeModeScript StuntComplete { get; private set; } = null!;
    public GameFailScript Fail { get; private set; } = null!;
    public GetPoints Points { get; private set; } = null!;
    public VehicleNitro Nitro { get; private set; } = null!;

    public SceneObject LeftButton { get; private set; } = null!;
    public SceneObject RightButton { get; private set; } = null!;
    public SceneObject Wheel { get; private set; } = null!;
    public SceneObject Pedals { get; private set; } = null!;
    public SceneObject ControlsButton { get; private set; } = null!;
    public SceneObject NitroButton { get; private set; } = null!;
    public SceneObject NitroBar { get; private set; } = null!;
    public SceneObject AddButton { get; private set; } = null!;
    public SceneObject CompleteText { get; private set; } = null!;
    public SceneObject ObjectivePanel { get; private set; } = null!;
    public SceneObject PausePanel { get; private set; } = null!;
    public SceneObject CompletePanel { get; private set; } = null!;
    public SceneObject FailPanel { get; private set; } = null!;
    public SceneObject ButtonsTick { get; private set; } = null!;
    public SceneObject SteeringTick { get; private set; } = null!;
    public Text TimeText { get; private set; } = null!;
    public Text RewardText { get; private set; } = null!;
    public Text ScoreText { get; private set; } = null!;
    public Text TargetText { get; private set; } = null!;
    public AudioSource Music { get; private set; } = null!;
    public AudioSource CompleteSound { get; private set; } = null!;
    public AudioSource FailSound { get; private set; } = null!;
    public AudioSource NitroSound { get; private set; } = null!;

    /// <summary>A career level under this scene name.</summary>
    public static TestLevel CareerIn(TestGame game, string scene, float levelTime = 125f, Action<TestLevel>? arrange = null)
    {
        var level = new TestLevel(stunt: false);
        // The callback runs at each load of the scene and not here, so the returned level is empty
        // until the scene is opened.
        game.Scene(scene, c =>
        {
            level.Build(c, levelTime);
            // Runs after Build, so it can change what was built or add scripts to it. It runs
            // again on a reload, and anything it stores outside is then replaced too.
            arrange?.Invoke(level);
        });
        return level;
    }

    /// <summary>A stunt level under this scene name, with a target score.</summary>
    public static TestLevel StuntIn(TestGame game, string scene, float levelTime = 125f, Action<TestLevel>? arrange = null)
    {
        var level = new TestLevel(stunt: true);
        game.Scene(scene, c =>
        {
            level.Build(c, levelTime);
            // Set before arrange, so a test can put its own target in place of 30.
            level.Stunt.scoress = 30;
            arrange?.Invoke(level);
        });
        return level;
    }

    /// <summary>The game launched through the start-up scene (so the ad service is there), then this level opened.</summary>
    public static TestLevel Open(TestGame game, bool stunt = false, int level = 1, float levelTime = 125f,
        Action<TestLevel>? arrange = null)
    {
        // The scene name depends on both the track and the level number, so a restart can be
        // checked by name.
        string scene = stunt ? SceneNames.LevelStunt(level) : SceneNames.Level(level);
        var built = stunt ? StuntIn(game, scene, levelTime, arrange) : CareerIn(game, scene, levelTime, arrange);
        // The game is launched on each call. For a second level in the same game, register it with
        // CareerIn or StuntIn and open it through the game. Preferences the level should start
        // with must be set before this method is called.
        game.Launch();
        game.Open(scene);
        return built;
    }

    /// <summary>The objective's OK as the level's button does it: start driving, then show the driving buttons.</summary>
    public void PressOk()
    {
        // Both calls are needed for a driving level: the dialog script starts the countdown, while
        // the controller shows the driving buttons. Tests of the dialog alone call only its
        // handler.
        if (IsStunt)
        {
            StuntObjective.OkButtonClicked();
            Stunt.ShowGameButtons();
        }
        else
        {
            CareerObjective.OkButtonClicked();
            Career.ShowGameButtons();
        }
    }

    /// <summary>
    /// The stunt flag belongs to the controller instance, but the career flag is static and
    /// therefore shared by all career levels.
    /// </summary>
    public bool IsStarted => IsStunt ? Stunt.isGameStarted : GameplayScript.isGameStarted;

    /// <summary>
    /// The controller's own countdown in seconds, not the text on the screen.
    /// </summary>
    public float RemainingTime => IsStunt ? Stunt.currentTime : Career.currentTime;

    /// <summary>
    /// Calls the controller directly, so a test reaches the result without driving the level to its
    /// end.
    /// </summary>
    public void ShowGameComplete()
    {
        if (IsStunt) Stunt.ShowGameComplete(); else Career.ShowGameComplete();
    }

    public void ShowAdGameComplete()
    {
        if (IsStunt) Stunt.ShowAdGameComplete(); else Career.ShowAdGameComplete();
    }

    public void ShowGameOver()
    {
        if (IsStunt) Stunt.ShowGameOver(); else Career.ShowGameOver();
    }

    public void ShowAdGamefail()
    {
        if (IsStunt) Stunt.ShowAdGamefail(); else Career.ShowAdGamefail();
    }

    /// <summary>
    /// One press reaches two scripts, the pause menu first and the controller second. Calling only
    /// one of them would test half a press.
    /// </summary>
    public void PauseButton()
    {
        Pause.PauseButtonClicked();
        if (IsStunt) Stunt.pausebuttonclicked(); else Career.pausebuttonclicked();
    }

    /// <summary>
    /// Objects come first and scripts after them, because the scripts are handed references to
    /// finished objects. Everything is created anew on each load, so nothing from an earlier build
    /// may be reused here.
    /// </summary>
    void Build(SceneContent c, float levelTime)
    {
        // One loading panel and slider are shared by the complete, fail and pause scripts.
        var (loading, slider) = c.LoadingPanel();
        // The sounds take their names from the game's own constants, so a renamed sound stays in
        // step with the scripts.
        Music = c.Sound(GameplayScript.DrivingMusic);
        Music.Loop = true;
        Music.PlayOnStart = true;
        CompleteSound = c.Sound(GameplayScript.CompleteSound);
        FailSound = c.Sound(GameplayScript.FailSound);
        c.Sound(Sounds.ButtonClick);

        // This bus carries only the points, the nitro and a sound source. It has no body or
        // vehicle controller, so it does not drive.
        var bus = c.Add(new SceneObject("Bus", "Player"));
        Points = bus.AddComponent<GetPoints>();
        Nitro = bus.AddComponent<VehicleNitro>();
        NitroSound = bus.AddComponent<AudioSource>();

        var ui = c.Add(new SceneObject("UI"));
        // Adds an object under the UI and sets its own active switch, before any script is
        // attached to it.
        SceneObject Child(string name, bool active = true)
        {
            var o = ui.AddChild(new SceneObject(name));
            o.SetActive(active);
            return o;
        }

        Text TextChild(string name, string content)
        {
            var t = Child(name).AddComponent<Text>();
            t.Content = content;
            return t;
        }

        // The driving buttons and pedals start hidden, so a test that finds them shown knows a
        // script did it.
        LeftButton = Child("Left", active: false);
        RightButton = Child("Right", active: false);
        Wheel = Child("Steering", active: false);
        Pedals = Child("Pedals", active: false);
        // Starts visible, so a test that finds it hidden has seen a script hide it.
        ControlsButton = Child("Controls");
        NitroButton = Child("Nitro");
        NitroBar = Child("nitrobar");
        AddButton = Child("MoreGames");
        CompleteText = Child("CompleteText", active: false);
        ObjectivePanel = Child("Objective");
        PausePanel = Child("Pause", active: false);
        // Both ticks start switched on under the hidden pause panel. ActiveSelf reads an object's
        // own switch, so tests can check the ticks while the panel is closed.
        ButtonsTick = PausePanel.AddChild(new SceneObject("ButtonsTick"));
        SteeringTick = PausePanel.AddChild(new SceneObject("SteeringTick"));
        CompletePanel = Child("Complete", active: false);
        FailPanel = Child("Fail", active: false);
        TimeText = TextChild("Time", SceneText);
        RewardText = TextChild("Reward", "");
        ScoreText = TextChild("Score", "");
        TargetText = TextChild("Target", "");

        // Both controllers get the same order: left, right, wheel, pedals. Keep it, since the
        // array carries no other label for its entries.
        SceneObject?[] buttons = [LeftButton, RightButton, Wheel, Pedals];
        var controller = c.Add(new SceneObject("Gameplay"));
        if (IsStunt)
        {
            // The fields are filled after AddComponent, so this relies on the script not using
            // them before the build is finished.
            Stunt = controller.AddComponent<GameplayFreeModeScript>();
            Stunt.GameButtons = buttons;
            Stunt.TimeText = TimeText;
            Stunt.LevelTime = levelTime;
            Stunt.GameCompleteDialog = CompletePanel;
            Stunt.GameFailDialog = FailPanel;
            Stunt.RewardText = RewardText;
            Stunt.completeText = CompleteText;
            Stunt.ControlsBtn = ControlsButton;
            Stunt.pausedialouge = PausePanel;
            Stunt.nitrobutton = NitroButton;
            Stunt.nitrobuttonsound = NitroSound;
            Stunt.addbutton = AddButton;
            // Only the stunt controller gets the score and target texts; in a career level both
            // objects exist but are connected to nothing.
            Stunt.obtainedscore = ScoreText;
            Stunt.totalscore = TargetText;
            StuntObjective = controller.AddComponent<ObjectiveDialogFreeModeScript>();
            StuntObjective.ObjectiveDialog = ObjectivePanel;
            // Placed on the panel, which starts hidden; tests call its handlers directly, whether
            // the panel is shown or not.
            StuntComplete = CompletePanel.AddComponent<GameCompleteFreeModeScript>();
            StuntComplete.loading = loading;
            StuntComplete.slider = slider;
        }
        else
        {
            // The same objects as in the stunt branch, under this script's own field names. A new
            // shared field has to be added in both branches.
            Career = controller.AddComponent<GameplayScript>();
            Career.GameButtons = buttons;
            Career.TimeText = TimeText;
            Career.LevelTime = levelTime;
            Career.GameCompleteDialog = CompletePanel;
            Career.GameFailDialog = FailPanel;
            Career.RewardText = RewardText;
            Career.completeText = CompleteText;
            Career.pausedialouge = PausePanel;
            Career.nitrobutton = NitroButton;
            Career.nitrobuttonsound = NitroSound;
            Career.addbutton = AddButton;
            Career.ControllsBtn = ControlsButton;
            CareerObjective = controller.AddComponent<ObjectiveDialogScript>();
            CareerObjective.ObjectiveDialog = ObjectivePanel;
            CareerComplete = CompletePanel.AddComponent<GameCompleteScript>();
            CareerComplete.loading = loading;
            CareerComplete.slider = slider;
        }

        // Has an object of its own that is active from the start. On the hidden pause panel its
        // start-up work, such as setting the ticks, would wait until the panel was first shown.
        var pauseMenu = c.Add(new SceneObject("PauseMenu"));
        Pause = pauseMenu.AddComponent<PauseMenuScript>();
        Pause.loading = loading;
        Pause.slider = slider;
        Pause.PauseDialog = PausePanel;
        Pause.buttonsTick = ButtonsTick;
        Pause.steeringTick = SteeringTick;
        // The same three objects that the controller holds in its button array, so a change of
        // scheme acts on the buttons the controller shows.
        Pause.LeftButton = LeftButton;
        Pause.RightButton = RightButton;
        Pause.Steering = Wheel;

        // One fail script serves both modes, unlike the complete panel, which has a script for
        // each.
        Fail = FailPanel.AddComponent<GameFailScript>();
        Fail.loading = loading;
        Fail.slider = slider;
    }
}
