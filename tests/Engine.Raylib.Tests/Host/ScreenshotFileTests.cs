/*
 * Checks how screenshot paths are built from a folder, a game name and a time, using a temporary
 * folder that Dispose deletes.
 */
namespace CityBus.Engine.Raylib.Tests;

public sealed class ScreenshotFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("screenshots-").FullName;

    [Fact]
    public void A_screenshot_is_named_after_the_game_and_the_moment_and_never_replaces_an_earlier_one()
    {
        var moment = new DateTime(2025, 3, 9, 14, 5, 7);

        string first = ScreenshotFile.Next(folder, "City Bus", moment);
        // The file has to exist before the second call, since " (2)" is added only when the first
        // name is taken.
        File.WriteAllText(first, "");
        string second = ScreenshotFile.Next(folder, "City Bus", moment);

        Assert.Equal(Path.Combine(folder, "City Bus 2025-03-09 14-05-07.png"), first);
        Assert.Equal(Path.Combine(folder, "City Bus 2025-03-09 14-05-07 (2).png"), second);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
