namespace CityBus.Game.Tests;

using System.Globalization;
using CityBus.Engine.SceneFiles;
using CityBus.Platform.Vehicles;

/// <summary>
/// The content the game ships, read as the game reads it: the component types of the game's scripts and the
/// platform stand-ins, the shipped prefabs and the level generators.
/// </summary>
internal static class ShippedContent
{
    public static string Folder => RepoContent.Folder;

    public static readonly SceneTypeRegistry Types = new(typeof(GameplayScript).Assembly, typeof(VehicleController).Assembly);

    public static readonly PrefabLibrary Prefabs = new(RepoContent.Folder);

    public static readonly SceneGeneratorRegistry Generators = NewGenerators();

    static SceneGeneratorRegistry NewGenerators()
    {
        var generators = new SceneGeneratorRegistry();
        generators.Register(new LevelLayoutGenerator());
        generators.Register(new CityGenerator());
        return generators;
    }

    /// <summary>A shipped scene file ("scenes/MainMenu.scene.yaml").</summary>
    public static SceneFileSource Source(string file, SceneParameters? parameters = null) =>
        new(RepoContent.PathOf(file), Types, Prefabs, Generators, parameters ?? SceneParameters.None);

    /// <summary>A scene written by the test as scene-file text, over the shipped prefabs.</summary>
    public static SceneFileSource FromText(string yaml, SceneParameters? parameters = null) =>
        SceneText.Source(yaml, Types, Prefabs, Generators, parameters);

    /// <summary>The parameters the build list gives a level scene.</summary>
    public static SceneParameters Level(int level) =>
        new(new Dictionary<string, string> { ["level"] = level.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// The entries of a shipped scene file's object list with these names, as scene-file text in the same place, so
    /// a test's scene can hold exactly the wiring the game ships.
    /// </summary>
    public static string ObjectsOf(string file, params string[] names)
    {
        var entries = TopLevelEntries(File.ReadAllLines(RepoContent.PathOf(file)));
        var text = new System.Text.StringBuilder();
        foreach (string name in names)
        {
            var entry = entries.FirstOrDefault(e => e.Name == name)
                ?? throw new InvalidOperationException($"{file} has no object '{name}' in its object list");
            foreach (string line in entry.Lines)
                text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    const string Item = "  - ";
    const string Under = "    ";

    sealed record Entry(string? Name, List<string> Lines);

    /// <summary>The object list's entries ("  - " at the list's indent) with the lines under each; comments between them dropped.</summary>
    static List<Entry> TopLevelEntries(string[] lines)
    {
        var entries = new List<Entry>();
        List<string>? current = null;
        foreach (string line in lines)
        {
            if (line.StartsWith(Item, StringComparison.Ordinal))
                entries.Add(new Entry(null, current = [line]));
            else if (current != null && line.StartsWith(Under, StringComparison.Ordinal))
                current.Add(line);
            else if (line.Trim().Length > 0 && !line.TrimStart().StartsWith('#'))
                current = null;
        }
        return entries.Select(e => e with { Name = NameOf(e.Lines) }).ToList();
    }

    static string? NameOf(List<string> lines)
    {
        // The name is a key of the item itself: on the item's line or at the item's indent below it.
        foreach (string line in lines)
        {
            bool ownKey = line.StartsWith(Item, StringComparison.Ordinal)
                || (line.StartsWith(Under, StringComparison.Ordinal) && line.Length > Under.Length && line[Under.Length] != ' ');
            string key = ownKey ? line[Under.Length..] : "";
            if (key.StartsWith("name: ", StringComparison.Ordinal))
                return key["name: ".Length..].Trim().Trim('"');
        }
        return null;
    }
}
