namespace CityBus.Game.Tests.Levels;

/// <summary>
/// Generators build objects through the engine's typed steps; only the engine's scene files read YAML, so the
/// game and the platform stand-ins do not even reference the YAML library.
/// </summary>
public class SceneFileBoundaryTests
{
    [Theory]
    [InlineData(typeof(GameSetup))]
    [InlineData(typeof(CityBus.Platform.Vehicles.VehicleController))]
    public void Only_the_engine_reads_yaml(Type fromAssembly) =>
        Assert.DoesNotContain(fromAssembly.Assembly.GetReferencedAssemblies(), reference => reference.Name == "YamlDotNet");
}
