/*
 * Checks which pictures folder UserPaths.PicturesFolder picks from an environment variable and the
 * desktop's user-dirs.dirs file. Pictures writes that file to a temporary folder and passes its
 * own variable lookup and home folder, so the tester's real settings play no part.
 */
namespace CityBus.EndToEnd.Tests;

using CityBus.App;

public sealed class UserPathsTests : IDisposable
{
    readonly string config = Path.Combine(Path.GetTempPath(), "user-dirs-" + Guid.NewGuid().ToString("N"));

    string? Pictures(string? variable, string? userDirsLine)
    {
        Directory.CreateDirectory(config);
        if (userDirsLine != null)
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + userDirsLine + "\n");
        return UserPaths.PicturesFolder(name => name == "XDG_PICTURES_DIR" ? variable : null, "/home/player", config);
    }

    /// <summary>
    /// The variable wins over the file. The answer is null when neither is given, when the entry is
    /// the home folder itself, and when its path is relative.
    /// </summary>
    [Theory]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Pictures\"", "/home/player/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"/srv/shots\"", "/srv/shots")]
    [InlineData("/data/Bilder", "XDG_PICTURES_DIR=\"$HOME/Pictures\"", "/data/Bilder")]
    [InlineData(null, null, null)]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData(null, "XDG_PICTURES_DIR=\"Pictures\"", null)]
    public void Screenshots_go_to_the_desktops_pictures_folder_when_it_names_one(string? variable, string? line, string? expected)
    {
        Assert.Equal(expected, Pictures(variable, line));
    }

    public void Dispose()
    {
        if (Directory.Exists(config))
            Directory.Delete(config, recursive: true);
    }
}
