namespace CityBus.Game.Tests.Assets;

using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using CityBus.Engine;
using CityBus.Game.Assets;

/// <summary>
/// The engine must not know this game: no script, scene, prefab or asset of the game may be named in its sources,
/// its type names or the texts compiled into it. The names come from the game itself, so a new bus, screen or
/// script is checked without touching this test.
/// </summary>
public class EngineKnowsNoGameTests
{
    /// <summary>
    /// The game's own names. Single ordinary words (a script called "trigger", a prefab called "Button") are left
    /// out, since any engine may use them; what is kept is compound (LevelUi), numbered (Level4, bus1), a path
    /// (icon/nitro, and its folder "icon/") or two words ("Game Over").
    /// </summary>
    static IReadOnlyList<string> GameNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal) { "Cars" };
        names.UnionWith(TypeNames(typeof(GameSetup).Assembly));
        foreach (var field in typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
            names.Add((string)field.GetRawConstantValue()!);
        for (int level = 1; level <= SceneNames.LevelCount; level++)
        {
            names.Add(SceneNames.Level(level));
            names.Add(SceneNames.LevelStunt(level));
        }
        foreach (string prefab in Directory.EnumerateFiles(Path.Combine(RepoContent.Folder, "prefabs"), "*.prefab.yaml", SearchOption.AllDirectories))
            names.Add(Path.GetFileName(prefab)[..^".prefab.yaml".Length]);
        var assets = GameAssets.Catalogue();
        foreach (string asset in assets.MeshNames.Concat(assets.PictureNames).Concat(assets.SoundNames))
        {
            names.Add(asset);
            if (asset.Contains('/', StringComparison.Ordinal))
                names.Add(asset[..(asset.IndexOf('/', StringComparison.Ordinal) + 1)]);
        }
        return [.. names.Where(n => n == "Cars" || Regex.IsMatch(n, @"[0-9/ ]|^.+[A-Z]"))];
    }

    static Regex Pattern(IEnumerable<string> names) =>
        new(@"(?<![\w])(" + string.Join("|", names.OrderByDescending(n => n.Length).Select(Regex.Escape)) + @")(?![\w])");

    [Fact]
    public void The_names_cover_the_games_scripts_scenes_prefabs_and_assets()
    {
        var names = GameNames();

        Assert.Subset(names.ToHashSet(), new HashSet<string>
        {
            "GameplayScript", "BusSelectionScriptNew", "Level4", "LevelStunt15", "Game Over", "Cars", "LevelUI", "bus1", "icon/nitro",
            "icon/", "sound/coin", "sound/", "music/",
        });
        Assert.DoesNotContain("trigger", names);
        Assert.DoesNotContain("Button", names);
    }

    [Fact]
    public void The_engines_sources_name_nothing_of_the_game()
    {
        var pattern = Pattern(GameNames());
        string engine = Path.Combine(RepoContent.Repository, "src", "Engine");
        var sources = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)).ToList();

        var found = sources
            .SelectMany(file => File.ReadLines(file).Select((line, i) => (file, line, i)))
            .Where(l => pattern.IsMatch(l.line))
            .Select(l => $"{Path.GetRelativePath(engine, l.file)}:{l.i + 1}: '{pattern.Match(l.line).Value}' in {l.line.Trim()}")
            .ToList();

        Assert.NotEmpty(sources);
        Assert.True(found.Count == 0, "the engine names the game:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_engines_assembly_has_no_type_or_text_of_the_game()
    {
        var names = GameNames();
        var gameTypes = TypeNames(typeof(GameSetup).Assembly).ToHashSet(StringComparer.Ordinal);
        var engine = typeof(Game).Assembly;

        var sameTypes = TypeNames(engine).Where(gameTypes.Contains).ToList();
        var pattern = Pattern(names);
        var texts = UserStrings(engine.Location).Where(t => pattern.IsMatch(t)).ToList();

        Assert.Empty(sameTypes);
        Assert.Empty(texts);
    }

    /// <summary>The names of the assembly's own types (top level, none the compiler made up).</summary>
    static IEnumerable<string> TypeNames(Assembly assembly) =>
        assembly.GetTypes().Where(t => t.DeclaringType == null && !t.Name.Contains('<', StringComparison.Ordinal)).Select(t => t.Name);

    /// <summary>Every string literal compiled into the assembly.</summary>
    static List<string> UserStrings(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var reader = pe.GetMetadataReader();
        var texts = new List<string>();
        for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil; handle = reader.GetNextHandle(handle))
            texts.Add(reader.GetUserString(handle));
        return texts;
    }
}
