/*
 * Exercises loading a whole content folder: a build list in build.yaml, the scene files it names
 * and the prefabs those use. The constructor fills a scratch folder with scenes and prefabs but
 * leaves out the build list, so a test writes its own or relies on there being none. Tests then
 * call ContentLoader.Load and look at the catalogue, at scenes built from it, or at the exact text
 * of the SceneBuildException. xUnit makes a new instance for each test and disposes it afterwards,
 * so no test sees another's folder.
 */
namespace CityBus.Engine.Tests.SceneFiles;

using CityBus.Engine.SceneFiles;

public sealed class BuildListTests : IDisposable
{
    readonly ContentFixture content = new();

    public BuildListTests()
    {
        content.Write("scenes/Startup.scene.yaml", "objects:\n  - name: AdService\n");
        content.Write("scenes/Splash.scene.yaml", "objects:\n  - name: Logo\n");
        // The literal has no $ prefix, so ${level} and ${track} reach the file as written and are
        // filled in only when a scene is built. The same parameter picks the prefab: level 2 turns
        // prefabs/Route${level} into prefabs/Route2.
        content.Write("scenes/Level.scene.yaml", """
            # one file for the whole family; the build list says which level this is
            objects:
              - name: Level${level}
                components:
                  - SceneFileProbe:
                      Level: ${level}
                      Title: "Level ${level} of ${track}"
              - prefab: prefabs/Route${level}
            """);
        content.Prefab("Route1", "name: Route\nchildren:\n  - name: Stop1\n");
        // Uses ${level} inside the prefab itself, unlike Route1 with its fixed Stop1. Finding
        // /Route/Stop2 therefore shows that the entry's parameters reach the prefabs of a scene
        // too.
        content.Prefab("Route2", "name: Route\ncomponents:\n  - SceneFileHelperProbe: {}\nchildren:\n  - { name: \"Stop${level}\" }\n");
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Level1 and Level2 share one file and differ only in parameters, written once as a flow
    /// mapping and once as a block, so both YAML forms are covered.
    /// </summary>
    const string Build = """
        # Build indices follow the order of this list.
        scenes:
          - name: Startup          # build index 0
            file: scenes/Startup.scene.yaml
          - name: Splash
            file: scenes/Splash.scene.yaml
          - name: Level1
            file: scenes/Level.scene.yaml
            parameters: { level: 1, track: career }
          - name: Level2
            file: scenes/Level.scene.yaml
            parameters:
              level: 2
              track: career
        """;

    [Fact]
    public void The_build_list_gives_build_indices_in_order_and_parameters_to_shared_files()
    {
        content.Write("build.yaml", Build);

        var loaded = ContentLoader.Load(content.Root, content.Types, content.Generators);

        Assert.Equal(["Startup", "Splash", "Level1", "Level2"], loaded.Catalogue.Names);
        Assert.Equal(2, loaded.Catalogue.IndexOf("Level1"));
        // The build list keeps parameter values as text. The value becomes a number only when it
        // goes into the probe's Level field, which is compared with the int 2 below.
        Assert.Equal("2", loaded.BuildList.Entries[3].Parameters.Values["level"]);

        var level2 = loaded.BuildDetached("Level2");
        var probe = level2.At("/Level2").GetComponent<SceneFileProbe>()!;
        Assert.Equal(2, probe.Level);
        Assert.Equal("Level 2 of career", probe.Title);
        // The root is called Route, not Route2, because an instance without a name of its own
        // takes the name inside the prefab.
        Assert.NotNull(level2.At("/Route/Stop2"));
        Assert.NotNull(loaded.BuildDetached("Level1").At("/Route/Stop1"));
    }

    [Fact]
    public void A_game_runs_the_scenes_of_a_loaded_content_folder()
    {
        content.Write("build.yaml", Build);
        var loaded = ContentLoader.Load(content.Root, content.Types, content.Generators);
        using var game = new Game(loaded.Catalogue);

        game.Start(0);
        game.Frame(1 / 60f);
        Assert.NotNull(game.Find("AdService"));

        game.Scenes.LoadScene("Level2");
        // The new scene is examined only after a further frame, so the test does not expect
        // LoadScene to have switched at once.
        game.Frame(1 / 60f);
        Assert.Equal("Level2", game.Scenes.ActiveSceneName);
        Assert.Equal(2, game.FindComponent<SceneFileProbe>()!.Level);
    }

    public static TheoryData<string, string> Faults => new()
    {
        {
            "scenes:\n  - name: Startup\n    file: scenes/Startup.scene.yaml\n  - name: Startup\n    file: scenes/Splash.scene.yaml\n",
            "content/build.yaml:4: Startup: already in the build list at line 2"
        },
        {
            "scenes:\n  - name: Level3\n    file: scenes/Level3.scene.yaml\n",
            "content/build.yaml:3: Level3.file: content/scenes/Level3.scene.yaml does not exist"
        },
        {
            "scenes:\n  - name: Evil\n    file: ../outside.yaml\n",
            "content/build.yaml:3: Evil.file: '../outside.yaml' is not a content name: use folder/Name with letters, digits, spaces, '_', '-' or '.'"
        },
        {
            "scenes:\n  - name: Splash\n",
            "content/build.yaml:2: a build-list entry needs name: and file:"
        },
        {
            "scenes:\n  - name: Splash\n    file: scenes/Splash.scene.yaml\n    index: 1\n",
            "content/build.yaml:4: unknown key 'index' (an entry has name:, file: and optionally parameters:)"
        },
        {
            "scenes:\n  - name: Level1\n    file: scenes/Level.scene.yaml\n    parameters: { level-number: 1 }\n",
            "content/build.yaml:4: parameters: 'level-number' is not a parameter name (letters, digits and '_')"
        },
        {
            "scene:\n  - name: Splash\n",
            "content/build.yaml:1: unknown key 'scene': the build list holds 'scenes:'"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_build_list_names_its_line(string buildList, string expected)
    {
        content.Write("build.yaml", buildList);

        Assert.Equal(expected, Assert.Throws<SceneBuildException>(() => ContentLoader.Load(content.Root)).Message);
    }

    [Fact]
    public void A_missing_content_folder_or_build_list_is_one_clear_line()
    {
        string missing = Path.Combine(content.Root, "nowhere");
        Assert.Equal($"content folder not found: {missing}", Assert.Throws<SceneBuildException>(() => ContentLoader.Load(missing)).Message);

        // Relies on the constructor not writing build.yaml; the folder exists here and only the
        // list is absent.
        var error = Assert.Throws<SceneBuildException>(() => ContentLoader.Load(content.Root)).Message;
        Assert.Equal($"content/build.yaml: no such file (the build list of {content.Root})", error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_parameter_the_entry_does_not_give_is_an_error_in_the_scene_file()
    {
        content.Write("build.yaml", "scenes:\n  - name: Level1\n    file: scenes/Level.scene.yaml\n    parameters: { level: 1 }\n");
        var loaded = ContentLoader.Load(content.Root, content.Types);

        var error = Assert.Throws<SceneBuildException>(() => loaded.BuildDetached("Level1"));
        Assert.Equal("content/scenes/Level.scene.yaml:7: SceneFileProbe.Title: ${track}: no such parameter (this scene has level)", error.Message);
    }
}
