namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

/// <summary>What the autopilot does at a point of its route.</summary>
public enum RouteAction
{
    /// <summary>Drive on through, at no more than the point's speed.</summary>
    Drive,

    /// <summary>From here to the next point, hold the nitro button while below the point's speed (a run-up).</summary>
    Nitro,

    /// <summary>Stop in the point's zone, press the door button when it shows, and go on once the stop has finished.</summary>
    Stop,

    /// <summary>Stop in the level's final zone and wait there for the level to end.</summary>
    Park,

    /// <summary>Drive through the finish; the level takes the bus over there.</summary>
    Finish,
}

/// <summary>One point of the autopilot's route.</summary>
public sealed class RoutePoint
{
    /// <summary>World position on the line the bus should drive along.</summary>
    public Vector3 Position;

    /// <summary>The highest speed from this point to the next, metres per second.</summary>
    public float Speed;

    public RouteAction Action;

    /// <summary>The stop or final zone of a <see cref="RouteAction.Stop"/> or <see cref="RouteAction.Park"/>.</summary>
    public SceneObject? Zone;

    public override string ToString() => $"{Action} at ({Position.X:0.#}, {Position.Z:0.#}) ≤ {Speed:0.#} m/s";
}

/// <summary>
/// The level's route as the autopilot follows it: the points in driving order, each with what to do there. The
/// level builder writes it; when the autopilot drives the level, it rides on this component's per-frame step, so
/// it ends with the level.
/// </summary>
public class AutopilotRoute : ScriptComponent
{
    public List<RoutePoint> Points = new();

    /// <summary>The route's length along its points, metres.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < Points.Count; i++)
                length += Vector2.Distance(new Vector2(Points[i - 1].Position.X, Points[i - 1].Position.Z),
                    new Vector2(Points[i].Position.X, Points[i].Position.Z));
            return length;
        }
    }

    /// <summary>The autopilot driving this level, or null.</summary>
    internal Autopilot.Drive? Driver { get; set; }

    protected override void OnFrame() => Driver?.Frame();
}
