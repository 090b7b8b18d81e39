namespace CityBus.Engine.Physics;

using System.Numerics;

internal enum PhysicsEventKind : byte
{
    None,
    TriggerEnter,
    TriggerExit,
    CollisionBegin,
}

/// <summary>
/// One callback to send: the two colliders and the objects whose scripts hear of it (each collider's object
/// and, for a collider below its rigid body, the body's object too).
/// </summary>
internal struct PhysicsEvent
{
    public PhysicsEvent(PhysicsEventKind kind, Collider a, Collider b, SceneObject? aObject, SceneObject? aBodyObject, SceneObject? bObject, SceneObject? bBodyObject)
    {
        Kind = kind;
        A = a;
        B = b;
        AObject = aObject;
        ABodyObject = aBodyObject;
        BObject = bObject;
        BBodyObject = bBodyObject;
    }

    public PhysicsEventKind Kind;
    public Collider A;
    public Collider B;
    public SceneObject? AObject;
    public SceneObject? ABodyObject;
    public SceneObject? BObject;
    public SceneObject? BBodyObject;

    /// <summary>Contact point, normal (from A towards B) and closing speed of a collision.</summary>
    public Vector3 Point;
    public Vector3 Normal;
    public float Speed;

    /// <summary>The two shapes' ids, which tell apart two contacts between the same colliders.</summary>
    public (ulong A, ulong B) Order;
}

/// <summary>
/// Trigger and collision callbacks wait here until the step is over, then go to the scripts in the order they
/// happened. Callbacks may turn colliders off; the exits that causes are sent in the same round.
/// </summary>
internal sealed class PhysicsEventQueue
{
    readonly Game game;
    readonly List<PhysicsEvent> events = new();
    int sending = -1;

    public PhysicsEventQueue(Game game) => this.game = game;

    public int Count => events.Count;

    public void Enqueue(in PhysicsEvent e) => events.Add(e);

    /// <summary>
    /// Puts the collisions queued from <paramref name="start"/> on in a fixed order, by the colliders' ids and then
    /// their shapes', so scripts hear of contacts that began in one step in the same order in every run.
    /// </summary>
    public void SortContactsFrom(int start)
    {
        // Few contacts begin in one step; an insertion sort keeps this free of allocations.
        for (int i = start + 1; i < events.Count; i++)
        {
            var e = events[i];
            int j = i - 1;
            while (j >= start && Before(e, events[j]))
            {
                events[j + 1] = events[j];
                j--;
            }
            events[j + 1] = e;
        }
    }

    static bool Before(in PhysicsEvent x, in PhysicsEvent y)
    {
        if (x.A.Id != y.A.Id)
            return x.A.Id < y.A.Id;
        if (x.B.Id != y.B.Id)
            return x.B.Id < y.B.Id;
        return x.Order.CompareTo(y.Order) < 0;
    }

    /// <summary>Drops an enter between these colliders that has not been sent yet; true when there was one.</summary>
    public bool CancelPendingEnter(Collider a, Collider b)
    {
        for (int i = sending + 1; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == PhysicsEventKind.TriggerEnter && ((e.A == a && e.B == b) || (e.A == b && e.B == a)))
            {
                e.Kind = PhysicsEventKind.None;
                events[i] = e;
                return true;
            }
        }
        return false;
    }

    public void Dispatch()
    {
        try
        {
            for (sending = 0; sending < events.Count; sending++)
                Send(events[sending]);
        }
        finally
        {
            sending = -1;
            events.Clear();
        }
    }

    /// <summary>Forgets everything queued (the world is going away).</summary>
    public void Clear() => events.Clear();

    void Send(in PhysicsEvent e)
    {
        switch (e.Kind)
        {
            case PhysicsEventKind.TriggerEnter:
                // An enter only makes sense while both colliders are still on.
                if (e.A.World == null || e.B.World == null)
                    return;
                SendTrigger(e, enter: true);
                break;
            case PhysicsEventKind.TriggerExit:
                SendTrigger(e, enter: false);
                break;
            case PhysicsEventKind.CollisionBegin:
                if (e.A.World == null || e.B.World == null)
                    return;
                SendCollision(e);
                break;
        }
    }

    void SendTrigger(in PhysicsEvent e, bool enter)
    {
        SendTrigger(e.AObject, e.B, enter, null);
        SendTrigger(e.ABodyObject, e.B, enter, e.AObject);
        SendTrigger(e.BObject, e.A, enter, null);
        SendTrigger(e.BBodyObject, e.A, enter, e.BObject);
    }

    void SendCollision(in PhysicsEvent e)
    {
        float speed = e.Speed;
        if (Listens(e.AObject) || Listens(e.ABodyObject))
        {
            var forA = new Collision(e.B, e.Point, -e.Normal, speed);
            SendCollision(e.AObject, forA, null);
            SendCollision(e.ABodyObject, forA, e.AObject);
        }
        if (Listens(e.BObject) || Listens(e.BBodyObject))
        {
            var forB = new Collision(e.A, e.Point, e.Normal, speed);
            SendCollision(e.BObject, forB, null);
            SendCollision(e.BBodyObject, forB, e.BObject);
        }
    }

    static bool Listens(SceneObject? obj)
    {
        if (obj is not { ActiveInHierarchy: true })
            return false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptComponent { EnableRan: true })
                return true;
        }
        return false;
    }

    void SendTrigger(SceneObject? obj, Collider other, bool enter, SceneObject? alreadySent)
    {
        if (obj == null || obj == alreadySent || !obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not ScriptComponent { EnableRan: true } script)
                continue;
            try
            {
                if (enter)
                    script.OnTriggerEnter(other);
                else
                    script.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                game.ReportScriptError(script, enter ? "OnTriggerEnter" : "OnTriggerExit", ex);
            }
        }
    }

    void SendCollision(SceneObject? obj, Collision collision, SceneObject? alreadySent)
    {
        if (obj == null || obj == alreadySent || !obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not ScriptComponent { EnableRan: true } script)
                continue;
            try
            {
                script.OnCollisionBegin(collision);
            }
            catch (Exception ex)
            {
                game.ReportScriptError(script, "OnCollisionBegin", ex);
            }
        }
    }
}
