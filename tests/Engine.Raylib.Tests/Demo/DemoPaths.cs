namespace CityBus.Engine.Raylib.Tests;

/// <summary>Finds the demo's scene file, which lives with the benchmarks, from the test's output folder.</summary>
internal static class DemoPaths
{
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "bench", "Demo");
                if (File.Exists(Path.Combine(candidate, "Demo.scene.yaml")))
                    return candidate;
            }
            throw new DirectoryNotFoundException("cannot find bench/Demo/Demo.scene.yaml above " + AppContext.BaseDirectory);
        }
    }

    public static string DemoScene => Path.Combine(Folder, "Demo.scene.yaml");
}
