namespace CityBus.Engine;

using System.Collections;
using CityBus.Engine.Persistence;

/// <summary>
/// A game script. The engine calls its steps at fixed moments of the frame: creation and enable when its object
/// becomes active, start before its first per-frame step, the per-frame step, the physics step, trigger enter and
/// exit, collision begin, disable, destroy. Override only the steps a script needs: scripts that do not override
/// the per-frame or physics step cost nothing in those phases.
/// </summary>
public abstract class ScriptComponent : Behaviour
{
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnableRan;

    // ---- steps ----

    /// <summary>Creation step: once, when the object first becomes active.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Enable step: each time the script becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Disable step: each time it stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Start step: once, before the first per-frame step.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Physics step: every fixed physics interval of game time, before the physics world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>A collider entered a trigger volume of this object (or this object entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider left a trigger volume of this object (or this object left a trigger).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid contact between this object and another began.</summary>
    protected internal virtual void OnCollisionBegin(Collision collision) { }

    /// <summary>The object is being destroyed (also when its scene is unloaded).</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- shortcuts to the running game ----

    protected GameTime Time => Game.Time;

    protected PreferenceStore Prefs => Game.Prefs;

    protected EngineLog Log => Game.Log;

    protected InputState Input => Game.Input;

    protected SceneManager Scenes => Game.Scenes;

    /// <summary>An active scene object with exactly this name, or null.</summary>
    protected SceneObject? Find(string name) => Game.Find(name);

    /// <summary>An active scene object with exactly this tag, or null.</summary>
    protected SceneObject? FindWithTag(string tag) => Game.FindWithTag(tag);

    /// <summary>The first component of this type on an active object in the loaded scenes.</summary>
    protected T? FindComponent<T>() where T : class => Game.FindComponent<T>();

    // ---- delayed calls ----

    /// <summary>Calls this script's public operation of that name after the given game seconds.</summary>
    public void CallLater(string method, float seconds) => Game.Scheduler.AddCall(this, method, seconds, -1f);

    /// <summary>Calls the operation after <paramref name="firstDelay"/> game seconds, then every <paramref name="interval"/>.</summary>
    public void CallRepeating(string method, float firstDelay, float interval) =>
        Game.Scheduler.AddCall(this, method, firstDelay, Math.Max(interval, 0.0001f));

    public void CancelCall(string method) => GameOrNull?.Scheduler.CancelCalls(this, method);

    public void CancelAllCalls() => GameOrNull?.Scheduler.CancelCalls(this, null);

    public bool IsCallPending(string method) => GameOrNull?.Scheduler.IsCallPending(this, method) ?? false;

    // ---- timed sequences ----

    /// <summary>
    /// Runs a timed sequence on this script: it runs at once up to its first wait, then resumes when the wait is
    /// over. Yield null for one displayed frame, <see cref="Wait.Seconds"/> for game seconds, <see cref="Wait.Until"/>
    /// for a condition, or another sequence to run it to its end.
    /// </summary>
    public Sequence RunSequence(IEnumerator steps) => Game.Scheduler.StartSequence(this, steps);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => GameOrNull?.Scheduler.StopSequences(this);

    // ---- lifecycle plumbing ----

    internal override void HandleActivated()
    {
        var game = Game;
        if (!Created)
        {
            Created = true;
            game.Scripts.Invoke(this, ScriptStep.Create);
        }
        if (Enabled && OwnerOrNull is { ActiveInHierarchy: true } && !EnableRan)
            RunEnable();
    }

    internal override void HandleDeactivated()
    {
        if (EnableRan)
            RunDisable();
    }

    internal override void HandleDestroyed()
    {
        var game = GameOrNull;
        if (game == null)
            return;
        game.Scheduler.ForgetOwner(this);
        game.Scripts.Forget(this);
        if (Created)
            game.Scripts.Invoke(this, ScriptStep.Destroy);
    }

    protected override void OnEnabledChanged()
    {
        if (OwnerOrNull is not { ActiveInHierarchy: true } || GameOrNull == null)
            return;
        if (Enabled)
        {
            if (!Created)
                HandleActivated();
            else if (!EnableRan)
                RunEnable();
        }
        else if (EnableRan)
        {
            RunDisable();
        }
    }

    void RunEnable()
    {
        EnableRan = true;
        var game = Game;
        game.Scripts.Register(this);
        game.Scripts.Invoke(this, ScriptStep.Enable);
    }

    void RunDisable()
    {
        EnableRan = false;
        var game = Game;
        game.Scripts.Unregister(this);
        game.Scripts.Invoke(this, ScriptStep.Disable);
    }
}
