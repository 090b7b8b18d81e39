/*
 * Walks up from the test's output folder to the first parent whose content folder holds the demo
 * scene, and builds paths from it.
 */
namespace CityBus.Engine.Raylib.Tests;

/// <summary>Finds the repository's content folder from the test's output folder.</summary>
internal static class ContentPaths
{
    public static string Content
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                // Testing for the scene file, not just the folder, passes over a content folder
                // that lacks it and keeps climbing.
                if (File.Exists(Path.Combine(candidate, "scenes", "Demo.scene.yaml")))
                    return candidate;
            }
            throw new DirectoryNotFoundException("cannot find content/scenes/Demo.scene.yaml above " + AppContext.BaseDirectory);
        }
    }

    public static string DemoScene => Path.Combine(Content, "scenes", "Demo.scene.yaml");
}
