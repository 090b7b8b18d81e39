namespace CityBus.Engine.Tests.SceneFiles.Twin;

/// <summary>Shares its class name with <see cref="CityBus.Engine.Tests.SceneFiles.SceneFileTwinProbe"/>.</summary>
public class SceneFileTwinProbe : Component
{
}
