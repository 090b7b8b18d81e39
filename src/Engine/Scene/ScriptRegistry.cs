namespace CityBus.Engine;

using System.Collections.Concurrent;
using System.Reflection;

internal enum ScriptStep { Create, Enable, Disable, Start, Frame, Physics, Destroy }

/// <summary>
/// Keeps the enabled scripts of the running game in the lists the frame walks: start steps still due,
/// per-frame steps and physics steps. A script step that throws is logged and the frame goes on.
/// </summary>
internal sealed class ScriptRegistry
{
    readonly Game game;
    readonly List<ScriptComponent> frameScripts = new();
    readonly List<ScriptComponent> physicsScripts = new();
    readonly List<ScriptComponent> pendingStarts = new();
    readonly ConcurrentDictionary<Type, (bool frame, bool physics)> overrides = new();
    ScriptComponent[] walkBuffer = new ScriptComponent[64];

    public ScriptRegistry(Game game) => this.game = game;

    public int FrameScriptCount => frameScripts.Count;

    public void Register(ScriptComponent script)
    {
        var (frame, physics) = StepsOf(script.GetType());
        if (frame)
            frameScripts.Add(script);
        if (physics)
            physicsScripts.Add(script);
        if (!script.Started && !script.StartQueued)
        {
            script.StartQueued = true;
            pendingStarts.Add(script);
        }
    }

    public void Unregister(ScriptComponent script)
    {
        var (frame, physics) = StepsOf(script.GetType());
        if (frame)
            frameScripts.Remove(script);
        if (physics)
            physicsScripts.Remove(script);
    }

    public void Forget(ScriptComponent script)
    {
        Unregister(script);
        if (script.StartQueued)
        {
            pendingStarts.Remove(script);
            script.StartQueued = false;
        }
    }

    /// <summary>Runs the start steps that are due, including those of scripts enabled by other start steps.</summary>
    public void RunPendingStarts()
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var script = pendingStarts[i];
            script.StartQueued = false;
            if (script.Started || !script.IsActiveAndEnabled || script.GameOrNull != game)
                continue;
            script.Started = true;
            Invoke(script, ScriptStep.Start);
        }
        pendingStarts.Clear();
    }

    public void RunFrameSteps() => Walk(frameScripts, ScriptStep.Frame);

    public void RunPhysicsSteps() => Walk(physicsScripts, ScriptStep.Physics);

    void Walk(List<ScriptComponent> scripts, ScriptStep step)
    {
        // Walk a copy: steps may enable, disable or destroy scripts while we go.
        int count = scripts.Count;
        if (walkBuffer.Length < count)
            walkBuffer = new ScriptComponent[Math.Max(count, walkBuffer.Length * 2)];
        scripts.CopyTo(walkBuffer);
        for (int i = 0; i < count; i++)
        {
            var script = walkBuffer[i];
            walkBuffer[i] = null!;
            // A script enabled this frame waits for its start step; a disabled one is skipped.
            if (script.EnableRan && script.Started)
                Invoke(script, step);
        }
    }

    public void Invoke(ScriptComponent script, ScriptStep step)
    {
        try
        {
            switch (step)
            {
                case ScriptStep.Create: script.OnCreate(); break;
                case ScriptStep.Enable: script.OnEnable(); break;
                case ScriptStep.Disable: script.OnDisable(); break;
                case ScriptStep.Start: script.OnStart(); break;
                case ScriptStep.Frame: script.OnFrame(); break;
                case ScriptStep.Physics: script.OnPhysicsStep(); break;
                case ScriptStep.Destroy: script.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            game.ReportScriptError(script, step.ToString(), e);
        }
    }

    (bool frame, bool physics) StepsOf(Type type) => overrides.GetOrAdd(type, static t => (
        Overrides(t, nameof(ScriptComponent.OnFrame)),
        Overrides(t, nameof(ScriptComponent.OnPhysicsStep))));

    static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!
            .DeclaringType != typeof(ScriptComponent);
}
