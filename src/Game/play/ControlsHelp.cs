namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Vehicles;

/// <summary>
/// The controls card of a level. The first time the player drives a level of a track (the driving controls show
/// after START), a card lists the controls of the device in hand and the chosen steering scheme, as they are bound
/// now; its button (or the Help action, F1 or the gamepad's Back) puts it away and remembers that it was seen, per
/// track, and the Help action shows it again. It never stops the clock, takes no focus (the arrows keep driving)
/// and covers none of the driving controls. A player who drives on with the card up has found the controls: after
/// <see cref="DrivenSeconds"/> of driving it puts itself away, as its button would, so it stops hiding the road.
/// </summary>
public class ControlsHelp : ScriptComponent
{
    /// <summary>Saved as 1 once the card was put away on the career track.</summary>
    public const string SeenKey = "ControlsHelpSeen";

    /// <summary>The same on the stunt track.</summary>
    public const string StuntSeenKey = "ControlsHelpSeen1";

    /// <summary>Seconds of driving (faster than <see cref="DrivingSpeed"/>) after which the card goes by itself.</summary>
    public const float DrivenSeconds = 10f;

    /// <summary>Metres a second: the bus is driven, not just rolling.</summary>
    public const float DrivingSpeed = 2f;

    public SceneObject? Card;
    public Text? Title;
    public Text? Lines;

    /// <summary>Shows when the driving starts; the card waits for it.</summary>
    public SceneObject? DrivingControls;

    bool stunt;
    bool offered;
    ControlDevice shownDevice;
    bool shownWheel;
    int shownBindings = -1;
    float drivenWithCard;
    VehicleManager? manager;

    string SeenPref => stunt ? StuntSeenKey : SeenKey;

    protected override void OnStart()
    {
        stunt = Game.FindComponent<GameplayFreeModeScript>(includeInactive: true) != null;
        if (Card == null)
            Log.Warning("ControlsHelp: Card is not set in the scene; no controls card");
        else
            Card.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Card == null)
            return;
        if (HelpAsked())
        {
            if (Card.ActiveSelf)
                CloseHelp();
            else
                Show();
        }
        else if (!offered && DrivingControls is { ActiveInHierarchy: true })
        {
            offered = true;
            if (Prefs.GetInt(SeenPref) == 0)
                Show();
        }
        if (Card.ActiveSelf && DrivenPastTheCard())
            CloseHelp();
        // A gamepad plugged in, or the scheme switched, while the card is up.
        if (Card.ActiveSelf && (Device() != shownDevice || Wheel() != shownWheel || Game.Actions.Bindings.Version != shownBindings))
            Fill();
    }

    bool DrivenPastTheCard()
    {
        manager ??= Game.FindComponent<VehicleManager>();
        var bus = manager?.SelectedVehicle;
        if (bus != null && MathF.Abs(bus.ForwardSpeed) > DrivingSpeed)
            drivenWithCard += Time.DeltaTime;
        return drivenWithCard >= DrivenSeconds;
    }

    bool HelpAsked() => Game.Actions.WentDown(DrivingActions.Help);

    ControlDevice Device() => Input.GamepadConnected ? ControlDevice.Gamepad : ControlDevice.Keyboard;

    bool Wheel() => Prefs.GetInt(ProgressKeys.Controls, PauseMenuScript.ButtonsScheme) == PauseMenuScript.SteeringScheme;

    void Show()
    {
        offered = true;
        drivenWithCard = 0f;
        Fill();
        Card!.SetActive(true);
    }

    void Fill()
    {
        shownDevice = Device();
        shownWheel = Wheel();
        shownBindings = Game.Actions.Bindings.Version;
        if (Title != null)
            Title.Content = ControlsHelpText.Title(shownDevice);
        if (Lines != null)
            Lines.Content = ControlsHelpText.Lines(Game.Actions.Bindings, shownDevice, shownWheel, stunt);
    }

    /// <summary>The card's button (and the Help action while it shows): puts it away for good on this track.</summary>
    public void CloseHelp()
    {
        Card?.SetActive(false);
        Prefs.SetInt(SeenPref, 1);
    }
}
