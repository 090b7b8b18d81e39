namespace CityBus.Engine.Physics;

/// <summary>
/// Code that works on bodies right around each physics step (a vehicle's wheels): before, the bodies already
/// hold any positions game code set; after, they hold the step's result. Register it with
/// <see cref="PhysicsWorld.AddStepHandler"/>. Both run on the main thread, outside the solver.
/// </summary>
public interface IPhysicsStepHandler
{
    void BeforePhysicsStep(float interval);

    void AfterPhysicsStep(float interval);
}
