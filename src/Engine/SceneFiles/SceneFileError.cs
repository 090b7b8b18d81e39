namespace CityBus.Engine.SceneFiles;

using YamlDotNet.RepresentationModel;

/// <summary>Errors that name the file, the line and what is wrong: "content/scenes/Menu.scene.yaml:14: Text.Conten: no such field".</summary>
internal static class SceneFileError
{
    public static SceneBuildException At(string file, YamlNode node, string message) =>
        new($"{file}:{node.Start.Line}: {message}");

    public static SceneBuildException At(string file, long line, string message) =>
        new($"{file}:{line}: {message}");

    public static SceneBuildException InFile(string file, string message) => new($"{file}: {message}");
}
