namespace CityBus.Game;

using CityBus.Engine;

// The level scenes name this script in lower case.
#pragma warning disable CS8981

/// <summary>A test of slow motion: the scene runs at half speed whenever it would run at normal speed.</summary>
public class slowmotiontest : ScriptComponent
{
    protected override void OnStart() => Time.TimeScale = 1f;

    protected override void OnFrame()
    {
        // Only exactly 1: paused (0) and already slowed (0.5) stay as they are.
        if (Time.TimeScale == 1f)
            Time.TimeScale = 0.5f;
    }
}
#pragma warning restore CS8981
