namespace CityBus.Engine;

/// <summary>Anything attached to a scene object: scripts, renderers, colliders, widgets.</summary>
public abstract class Component
{
    SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal SceneObject? OwnerOrNull => owner;

    /// <summary>The running game, or null while the component's object is not in a loaded scene.</summary>
    public Game? GameOrNull => owner?.Game;

    public Game Game => owner?.Game ?? throw new InvalidOperationException($"{GetType().Name} on '{owner?.Name}' is not in a running game");

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>Called when the owning object becomes active in the hierarchy of a loaded scene.</summary>
    internal virtual void HandleActivated() { }

    /// <summary>Called when the owning object stops being active in the hierarchy (or leaves the game).</summary>
    internal virtual void HandleDeactivated() { }

    /// <summary>Called once when the owning object is destroyed.</summary>
    internal virtual void HandleDestroyed() { }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";
}

/// <summary>A component with an enabled flag (scripts, lights, flares, renderers).</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && OwnerOrNull is { ActiveInHierarchy: true };

    protected virtual void OnEnabledChanged() { }
}
