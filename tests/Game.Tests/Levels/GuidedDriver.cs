namespace CityBus.Game.Tests.Levels;

using System.Globalization;
using System.Numerics;
using System.Text;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A player who knows nothing of the level but what the screen shows of the way: the arrows on the road, the map's
/// caption (the objective and the metres left) and the buttons that come up. It drives with the driving actions,
/// steering at an arrow some way ahead, slowing for bends and for the objective, stopping in each zone, and
/// clicks the buttons that come up with the pointer. It acts as a scenario does (a key step takes a frame, a
/// click three) and writes down what it did as scenario steps, so a scenario can play the same drive again.
/// </summary>
internal sealed class GuidedDriver
{
    const float Cruise = 9f;
    const float Bend = 4.5f;
    const float Creep = 2.5f;
    const float Braking = 2.5f;

    readonly LevelRun run;
    readonly RouteGuide guide;
    readonly TrafficSystem? traffic;
    readonly float frameTime;
    readonly int framesPerLook;
    readonly Dictionary<string, bool> held = new()
    {
        [DrivingActions.Accelerate] = false,
        [DrivingActions.Brake] = false,
        [DrivingActions.SteerLeft] = false,
        [DrivingActions.SteerRight] = false,
    };
    readonly StringBuilder steps = new();
    int idleFrames;
    int stuck;
    int backing;
    string? caption;

    /// <summary>A driver that looks at the screen every <paramref name="framesPerLook"/> frames of <paramref name="frameTime"/>.</summary>
    public GuidedDriver(LevelRun run, float frameTime, int framesPerLook)
    {
        this.run = run;
        this.frameTime = frameTime;
        this.framesPerLook = Math.Max(1, framesPerLook);
        guide = run.Game.FindComponent<RouteGuide>()!;
        traffic = TrafficSystem.Of(run.Game);
    }

    Game Game => run.Game;

    /// <summary>What the player did from START on, as scenario steps, with the map's caption checked as it changed.</summary>
    public string Steps
    {
        get
        {
            Flush();
            return steps.ToString();
        }
    }

    public float Seconds { get; private set; }

    /// <summary>Presses START and drives until an outcome panel shows (true for level complete) or the time is up.</summary>
    public bool Drive(float limitSeconds)
    {
        Click(Game.Find("ObjectivePanel")!.FindByPath("Box/Ok")!, "@OkButtonClicked");
        while (Seconds < limitSeconds)
        {
            if (run.CompletePanel is { ActiveInHierarchy: true })
                return true;
            if (run.FailPanel is { ActiveInHierarchy: true })
                return false;
            NoteCaption();
            if (Shown(Game.Find("LevelUI")?.FindByPath("ControlsHelp/Card/Ok")) is { } gotIt)
                Click(gotIt, "@CloseHelp");
            else if (DoorButton() is { } door)
                Click(door, "@DoorOpenButtonClicked");
            else
                Look();
        }
        return false;
    }

    /// <summary>Slow enough to stop behind a car on the road straight ahead, as a player looking at it would.</summary>
    float CarAhead(Vector2 at, Vector2 heading)
    {
        if (traffic == null)
            return float.PositiveInfinity;
        Span<Vector2> ahead = stackalloc Vector2[8];
        for (int k = 0; k < ahead.Length; k++)
            ahead[k] = at + heading * (k * 4f);
        return MathF.Sqrt(2f * Braking * MathF.Max(0f, traffic.FreeDistanceAhead(ahead) - 4f));
    }

    /// <summary>One look at the road and the keys that follow from it, then on to the next look.</summary>
    void Look()
    {
        var bus = run.Bus!.SceneObject;
        var at = GuideLine.Flat(bus.Position);
        var heading = Vector2.Normalize(GuideLine.Flat(bus.Forward));
        float speed = run.Bus.ForwardSpeed;
        // Checkpoints are driven through; zones are stopped in.
        bool through = guide.Target?.Kind == GuideTargetKind.Checkpoint;
        float left = through ? float.PositiveInfinity : guide.DistanceToTarget;

        // The first arrow most of a bus length ahead, or the objective once the arrows have run out.
        var aim = guide.Target is { } t ? GuideLine.Flat(t.Position) : at + heading;
        float reach = 7f + speed * 0.4f;
        foreach (var arrow in guide.SceneObject.Children)
        {
            if (arrow.Name != RouteGuide.ArrowName || arrow.GetComponent<CityBus.Engine.Rendering.MeshRenderer>() is not { Enabled: true })
                continue;
            // The arrows run from the bus towards the objective.
            var p = GuideLine.Flat(arrow.Position);
            if (Vector2.Distance(p, at) >= reach)
            {
                aim = p;
                break;
            }
        }
        var to = aim - at;
        float turn = MathF.Atan2(heading.X * to.Y - heading.Y * to.X, Vector2.Dot(heading, to)) * 180f / MathF.PI;

        // Stuck against something (a kerb post, a tree): back off a little, as a player would.
        if (backing > 0)
        {
            backing--;
            int spent = Hold(DrivingActions.Accelerate, false) + Hold(DrivingActions.Brake, true)
                + Hold(DrivingActions.SteerLeft, turn < 0f) + Hold(DrivingActions.SteerRight, turn > 0f);
            Idle(spent);
            return;
        }
        stuck = held[DrivingActions.Accelerate] && speed < 0.3f ? stuck + 1 : 0;
        if (stuck * framesPerLook * frameTime > 2f)
        {
            stuck = 0;
            backing = (int)(1.5f / (framesPerLook * frameTime));
        }

        bool stop = left < 1.5f || guide.Target == null;
        float wanted = stop ? 0f
            : MathF.Min(MathF.Abs(turn) > 12f ? Bend : Cruise, MathF.Max(Creep, MathF.Sqrt(2f * Braking * MathF.Max(0f, left - 2f))));
        wanted = MathF.Min(wanted, CarAhead(at, heading));
        int used = 0;
        used += Hold(DrivingActions.Accelerate, !stop && speed < wanted - 0.5f);
        used += Hold(DrivingActions.Brake, speed > wanted + 1f || (stop && speed > 0.3f));
        // Left is a positive turn here (x east, y north).
        used += Hold(DrivingActions.SteerLeft, turn > 2.5f);
        used += Hold(DrivingActions.SteerRight, turn < -2.5f);
        Idle(used);
    }

    /// <summary>The rest of a look's frames, with the keys as they are.</summary>
    void Idle(int used)
    {
        for (int i = used; i < framesPerLook; i++)
        {
            Frame();
            idleFrames++;
        }
    }

    /// <summary>Each change of the map's caption becomes a check in the steps.</summary>
    void NoteCaption()
    {
        string? now = Game.FindComponent<Minimap>()?.Label?.Content;
        if (now == null || now == caption || !now.EndsWith(" m", StringComparison.Ordinal))
            return;
        bool newObjective = caption == null || now.Split("  ")[0] != caption.Split("  ")[0];
        caption = now;
        if (newObjective)
            Write($"expect text Minimap.Label \"{now}\"");
    }

    SceneObject? DoorButton()
    {
        foreach (var button in Game.FindComponents<Button>())
            if (button.SceneObject.Name == "DoorButton" && button.IsActiveAndEnabled && button.Interactable)
                return button.SceneObject;
        return null;
    }

    static SceneObject? Shown(SceneObject? obj) => obj is { ActiveInHierarchy: true } ? obj : null;

    /// <summary>A click as the pointer makes it: over the element, down, up, one frame each.</summary>
    void Click(SceneObject element, string reference)
    {
        foreach (var key in held.Keys.ToList())
            Hold(key, false);
        Write($"click {reference}");
        var at = Game.Ui.CenterOf(element);
        Game.Input.SetPointer(at, false);
        Frame();
        Game.Input.SetPointer(at, true);
        Frame();
        Game.Input.SetPointer(at, false);
        Frame();
    }

    /// <summary>
    /// Holds or lets go of a driving action if it needs it, through the key a scenario's <c>hold</c> uses (its first
    /// key that works no other action); a step takes a frame. Returns the frames used.
    /// </summary>
    int Hold(string action, bool down)
    {
        if (held[action] == down)
            return 0;
        held[action] = down;
        Write($"{(down ? "hold" : "release")} {action}");
        Game.Input.SetKey(KeyOf(action), down);
        Frame();
        return 1;
    }

    Key KeyOf(string action)
    {
        var bindings = Game.Actions.Bindings;
        var keys = bindings.Get(action).Where(b => b.Kind == BindingKind.Key).ToList();
        var own = keys.Where(b => !bindings.Actions.Any(other => other != action && bindings.Get(other).Contains(b)));
        return own.Concat(keys).First().Key;
    }

    void Frame()
    {
        Game.Frame(frameTime);
        Seconds += frameTime;
    }

    void Write(string step)
    {
        Flush();
        steps.Append(step).Append('\n');
    }

    void Flush()
    {
        if (idleFrames > 0)
            steps.Append(string.Create(CultureInfo.InvariantCulture, $"frames {idleFrames}\n"));
        idleFrames = 0;
    }
}
