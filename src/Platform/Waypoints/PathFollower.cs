namespace CityBus.Platform.Waypoints;

using System.Numerics;
using CityBus.Engine;

/// <summary>
/// Walks its object along a <see cref="WaypointPath"/>, from where it stands to the first point and on to the
/// last, at <see cref="Speed"/> on game time (it stands still at time scale 0 and while disabled). It sets off
/// as soon as it is first enabled, so a figure can wait in the scene with it disabled. At the end it stops,
/// sets <see cref="Finished"/> and raises <see cref="Arrived"/>, unless <see cref="Loop"/> sends it round again.
/// </summary>
public sealed class PathFollower : ScriptComponent
{
    public WaypointPath? Path { get; set; }

    /// <summary>Metres per second.</summary>
    public float Speed { get; set; } = 1.5f;

    /// <summary>After the last point, walk on to the first again, for ever.</summary>
    public bool Loop { get; set; }

    /// <summary>Turn the object about its vertical axis to face where it walks.</summary>
    public bool FaceDirection { get; set; } = true;

    /// <summary>Turning speed, degrees per second; 0 turns at once.</summary>
    public float TurnSpeed { get; set; } = 540f;

    /// <summary>The point being walked to.</summary>
    public int CurrentPoint { get; private set; }

    /// <summary>The last point has been reached (never, while looping).</summary>
    public bool Finished { get; private set; }

    /// <summary>Walking: enabled, with a path, not finished.</summary>
    public bool IsWalking => IsActiveAndEnabled && Path is { Count: > 0 } && !Finished;

    /// <summary>Raised once when the last point is reached.</summary>
    public event Action<PathFollower>? Arrived;

    /// <summary>Starts the walk over from the first point.</summary>
    public void Restart()
    {
        CurrentPoint = 0;
        Finished = false;
    }

    protected override void OnFrame()
    {
        var path = Path;
        if (Finished || path == null || path.Count == 0)
            return;
        float step = Speed * Time.DeltaTime;
        if (!(step > 0f))
            return;
        var obj = SceneObject;
        Vector3 position = obj.Position;
        while (step > 0f)
        {
            if (CurrentPoint >= path.Count)
                CurrentPoint = 0;
            Vector3 target = path.GetPoint(CurrentPoint);
            Vector3 toTarget = target - position;
            float distance = toTarget.Length();
            if (distance > 1e-5f)
                Face(obj, toTarget);
            if (distance > step)
            {
                position += toTarget / distance * step;
                break;
            }
            position = target;
            step -= distance;
            if (!Advance(path))
                break;
        }
        obj.Position = position;
    }

    /// <summary>Moves on to the next point; false when the walk is over.</summary>
    bool Advance(WaypointPath path)
    {
        if (CurrentPoint + 1 < path.Count)
        {
            CurrentPoint++;
            return true;
        }
        if (Loop && path.Count > 1)
        {
            CurrentPoint = 0;
            return true;
        }
        Finished = true;
        Arrived?.Invoke(this);
        return false;
    }

    void Face(SceneObject obj, Vector3 direction)
    {
        if (!FaceDirection || new Vector2(direction.X, direction.Z).LengthSquared() < 1e-8f)
            return;
        var goal = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(direction.X, direction.Z));
        if (TurnSpeed <= 0f)
        {
            obj.Rotation = goal;
            return;
        }
        var current = obj.Rotation;
        float dot = MathF.Abs(Quaternion.Dot(current, goal));
        float angle = 2f * MathF.Acos(Math.Min(1f, dot)) * 180f / MathF.PI;
        float turn = TurnSpeed * Time.DeltaTime;
        obj.Rotation = angle <= turn || angle < 1e-3f ? goal : Quaternion.Slerp(current, goal, turn / angle);
    }
}
