namespace CityBus.Engine.Raylib.Tests;

/// <summary>Finds the demo's scene file, which lives with the benchmarks, from the test's output folder.</summary>
internal static class DemoPaths
{
    public static string Folder => Path.Combine(RepoContent.Repository, "bench", "Demo");

    public static string DemoScene => Path.Combine(Folder, "Demo.scene.yaml");
}
