/*
 * Loads valid scene files into a running Game and checks what the scripts receive from them. The
 * constructor writes a Menu scene full of references and bindings and a nearly empty Other scene;
 * NewGame registers both, and the tests choose one by index or name. SceneFileProbe records what
 * it sees in its creation, start and frame steps and which handlers were called, and the tests
 * read those records back.
 */
namespace CityBus.Engine.Tests.SceneFiles;

using CityBus.Engine.UI;

/// <summary>Scene files loaded by a running game: the scripts' steps see the values and references of the file.</summary>
public sealed class SceneFileGameTests : IDisposable
{
    readonly ContentFixture content = new();

    public SceneFileGameTests()
    {
        // Dialog and Label point to objects declared further down, so the references can only be
        // bound correctly if the order within the file does not matter.
        content.Write("scenes/Menu.scene.yaml", """
            objects:
              - name: Canvas
                components:
                  - Canvas: {}
                  - SceneFileProbe:
                      Title: menu
                      Dialog: /Canvas/Dialog
                      Label: /Canvas/Dialog/Text
                      Buses: [/Canvas]
                      Level: 4
                      Speed: 2.5
                children:
                  - name: Dialog
                    children:
                      - name: Text
                        components:
                          - Text: { Content: Hello }
                  - name: Level2
                    components:
                      - UiRect: {}
                      - Image: {}
                      - Button:
                          OnClick:
                            - { target: /Canvas, handler: LevelButtonClicked, arg: 1 }
                            - { target: /Canvas, handler: PlayButtonClicked }
                  - name: Pedal
                    components:
                      - PointerEventTrigger:
                          Entries: [ { event: Down, target: /Canvas, handler: SetRaceInput, arg: 1 } ]
            """);
        content.Write("scenes/Other.scene.yaml", "objects:\n  - name: Elsewhere\n");
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Menu gets index 0 and Other index 1, the numbers passed to Start. The caller owns the game
    /// and disposes of it.
    /// </summary>
    Game NewGame(GameOptions? options = null)
    {
        var catalogue = new SceneCatalogue();
        catalogue.Add("Menu", content.Source("scenes/Menu.scene.yaml"));
        catalogue.Add("Other", content.Source("scenes/Other.scene.yaml"));
        return new Game(catalogue, options);
    }

    [Fact]
    public void The_creation_and_start_steps_see_the_fields_bound_by_the_scene_file()
    {
        using var game = NewGame();

        game.Start(0);
        var probe = game.FindComponent<SceneFileProbe>()!;
        // The creation step has already run when Start returns, with the references bound:
        // label=Hello is the text of the object Label points to. The start step waits for the
        // first frame, hence the null below.
        Assert.Equal("menu dialog=Dialog label=Hello buses=1", probe.SeenAtCreate);
        Assert.Null(probe.SeenAtStart);

        game.Frame(1 / 60f);
        Assert.Equal("menu level=4 speed=2.5", probe.SeenAtStart);
        Assert.Equal(1, probe.FramesSeen);
        Assert.Same(game, probe.GameOrNull);
        Assert.True(probe.Dialog!.ActiveInHierarchy);
    }

    [Fact]
    public void Bound_clicks_and_pointer_events_call_the_handlers_with_their_arguments()
    {
        using var game = NewGame();
        game.Start(0);
        game.Frame(1 / 60f);
        var probe = game.FindComponent<SceneFileProbe>()!;

        game.Find("Level2")!.GetComponent<Button>()!.Click();
        game.Find("Pedal")!.GetComponent<PointerEventTrigger>()!.Send(new PointerEventData(PointerEventKind.Down, default, default));

        // Level2 has two bindings and Pedal one, giving three entries in the order of the calls;
        // running the two click bindings in reverse would change the list.
        Assert.Equal([1, -1, 100], probe.Clicks);
        Assert.Equal(0, game.Log.ErrorCount);
    }

    [Fact]
    public void An_asynchronous_load_of_a_scene_file_moves_its_progress_and_activates_it()
    {
        using var game = NewGame(new GameOptions { BackgroundSceneBuilds = true });
        // Starts in Other, which has no probe, so the active name and the probe found at the end
        // can only come from the load.
        game.Start(1);

        var op = game.Scenes.LoadSceneAsync("Menu");
        // The limit of 600 frames keeps a load that never finishes from hanging the test.
        for (int i = 0; i < 600 && !op.IsDone; i++)
        {
            // Waits for the background build when there is one; otherwise the loop could use up
            // its frames before the build is done.
            op.BuildTask?.Wait(TimeSpan.FromSeconds(5));
            game.Frame(1 / 60f);
        }

        Assert.True(op.IsDone);
        Assert.False(op.Failed, op.Error);
        Assert.Equal("Menu", game.Scenes.ActiveSceneName);
        Assert.Equal("menu dialog=Dialog label=Hello buses=1", game.FindComponent<SceneFileProbe>()!.SeenAtCreate);
    }
}
