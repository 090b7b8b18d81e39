namespace BusEngine.Physics;

/// <summary>The physics world of the running game. Stepped once per fixed physics interval by the frame.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Game game;

    internal PhysicsWorld(Game game) => this.game = game;

    /// <summary>One fixed step: the world steps, then trigger and collision callbacks are sent.</summary>
    internal void Step(float interval)
    {
        _ = game;
        _ = interval;
    }

    public void Dispose() { }
}
