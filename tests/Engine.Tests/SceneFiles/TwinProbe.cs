namespace BusEngine.Tests.SceneFiles.Twin;

/// <summary>Shares its class name with <see cref="BusEngine.Tests.SceneFiles.SceneFileTwinProbe"/>.</summary>
public class SceneFileTwinProbe : Component
{
}
