/*
 * Builds scenes from YAML text and checks that what is written arrives in the objects: tree,
 * transforms, component fields, references and handler bindings. Several tests read different
 * parts of one large sample, Menu, and the rest use small scenes for single rules such as empty
 * files or full type names. Text given to content.Build is built at once; where the same source
 * has to build twice or report progress, the test writes the scene file first and then calls
 * content.Source().Build.
 */
namespace CityBus.Engine.Tests.SceneFiles;

using System.Numerics;
using CityBus.Engine.UI;

public sealed class SceneFileBuildTests : IDisposable
{
    readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The tests below compare against these exact values, so a change here has to be repeated
    /// there. References such as /Canvas/RateUs point to objects further down in the text. Colours
    /// are quoted because an unquoted # after a space would begin a YAML comment and leave the
    /// field without a value.
    /// </summary>
    const string Menu = """
        # A small menu: a canvas with a play button and a level button, and a bus yard.
        objects:
          - name: Canvas
            tag: MainCanvas
            components:
              - Canvas: { SortOrder: 2 }
              - UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1], Size: [0, 0] }
              - SceneFileProbe:
                  Dialog: /Canvas/RateUs
                  Label: /Canvas/Play/Label
                  slider: /Canvas/Loading
                  Buses: [/Yard/Bus1, /Yard/Bus2, null]
                  Buttons: [/Canvas/Play, /Canvas/Level3]
                  Prices: [100, 250, 400]
                  Times: [1.5, 2, -0.25]
                  Names: [one, "two words"]
                  Mood: Hurried
                  Tint: "#10203040"
                  Offset: [1, 2]
                  Spot: [1, 2, 3]
                  Box: [1, 2, 3, 4]
                  Turn: [0, 90, 0]
                  Speed: 12.5
                  Precise: 0.125
                  Flag: true
                  Big: 5000000000
                  Limit: 7
                  Title: Main menu
                  Note: null
                  Level: 3
            children:
              - name: RateUs
                active: false
              - name: Loading
                components:
                  - Slider: { Value: 0.25, FillColor: "#FF0000" }
              - name: Play
                position: [0, 200, 0]
                components:
                  - UiRect: { Position: [0, 200], Size: [420, 140] }
                  - Image: { Color: "#FFB300", CornerRadius: 32, Fill: Radial, FillAmount: 0.5 }
                  - Button:
                      OnClick:
                        - { target: /Canvas, handler: PlayButtonClicked }
                children:
                  - name: Label
                    components:
                      - UiRect: { AnchorMin: [0, 0], AnchorMax: [1, 1] }
                      - Text: { Content: "PLAY", FontSize: 56, Color: "#FFFFFF", Align: Left, Bold: true }
              - name: Level3
                components:
                  - Button:
                      Interactable: false
                      OnClick: [ { target: /Canvas, handler: LevelButtonClicked, arg: 2 } ]
              - name: Pedal
                components:
                  - PointerEventTrigger:
                      Entries:
                        - { event: Down, target: /Canvas, handler: SetRaceInput, arg: 1 }
                        - { event: Up,   target: /Canvas, handler: SetRaceInput, arg: 0 }
          - name: Yard
            position: [10, 0, -5]
            rotation: [0, 90, 0]
            scale: [2, 2, 2]
            children:
              - { name: Bus1, tag: Player }
              - name: Bus2
        """;

    [Fact]
    public void A_scene_file_builds_its_tree_with_names_tags_activity_and_transforms()
    {
        var scene = content.Build(Menu);

        Assert.Equal(["Canvas", "Yard"], scene.Roots.Select(r => r.Name));
        var canvas = scene.At("/Canvas");
        Assert.Equal("MainCanvas", canvas.Tag);
        Assert.Equal(["RateUs", "Loading", "Play", "Level3", "Pedal"], canvas.Children.Select(c => c.Name));
        Assert.False(scene.At("/Canvas/RateUs").ActiveSelf);
        Assert.True(scene.At("/Canvas/Play").ActiveSelf);
        // Play has no tag: in the file, so it must get the default tag instead of the MainCanvas
        // of its parent.
        Assert.Equal(SceneObject.DefaultTag, scene.At("/Canvas/Play").Tag);
        Assert.Equal("Player", scene.At("/Yard/Bus1").Tag);

        var yard = scene.At("/Yard");
        Assert.Equal(new Vector3(10, 0, -5), yard.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), yard.LocalScale);
        // The angles are compared to three decimals, as they are worked out from the stored
        // rotation and may carry rounding errors.
        Assert.Equal(0f, yard.LocalEulerAngles.X, 3);
        Assert.Equal(90f, yard.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(0, 200, 0), scene.At("/Canvas/Play").LocalPosition);
        // Building only makes the objects. They belong to no game until one runs the scene.
        Assert.All(scene.Roots, r => Assert.Null(r.Game));
    }

    [Fact]
    public void Engine_widgets_get_their_field_values()
    {
        var scene = content.Build(Menu);

        Assert.Equal(2, scene.At("/Canvas").GetComponent<Canvas>()!.SortOrder);
        var rect = scene.At("/Canvas/Play").GetComponent<UiRect>()!;
        Assert.Equal(new Vector2(0, 200), rect.Position);
        Assert.Equal(new Vector2(420, 140), rect.Size);
        // Play's UiRect gives no AnchorMin, so this is the component's own default. Fields left
        // out of the file are not set to zero.
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);

        var image = scene.At("/Canvas/Play").GetComponent<Image>()!;
        // Six hex digits are read as red, green and blue pairs: FF, B3, 00.
        Assert.Equal(new Rgba(0xFF, 0xB3, 0x00), image.Color);
        Assert.Equal(32f, image.CornerRadius);
        Assert.Equal(FillMethod.Radial, image.Fill);
        Assert.Equal(0.5f, image.FillAmount);

        var text = scene.At("/Canvas/Play/Label").GetComponent<Text>()!;
        Assert.Equal("PLAY", text.Content);
        Assert.Equal(56f, text.FontSize);
        Assert.Equal(TextAlign.Left, text.Align);
        Assert.True(text.Bold);
        // Label's UiRect is reached through the Text, which also shows that a component knows the
        // object it was added to.
        Assert.Equal(Vector2.One, text.SceneObject.GetComponent<UiRect>()!.AnchorMax);

        Assert.False(scene.At("/Canvas/Level3").GetComponent<Button>()!.Interactable);
        Assert.Equal(0.25f, scene.At("/Canvas/Loading").GetComponent<Slider>()!.Value);
    }

    [Fact]
    public void A_script_gets_values_of_every_kind()
    {
        var probe = content.Build(Menu).At("/Canvas").GetComponent<SceneFileProbe>()!;

        Assert.Equal([100, 250, 400], probe.Prices);
        Assert.Equal([1.5f, 2f, -0.25f], probe.Times);
        Assert.Equal(["one", "two words"], probe.Names);
        Assert.Equal(ProbeMood.Hurried, probe.Mood);
        // With eight digits the last pair fills the fourth component, so "#10203040" ends in 0x40.
        Assert.Equal(new Rgba(0x10, 0x20, 0x30, 0x40), probe.Tint);
        Assert.Equal(new Vector2(1, 2), probe.Offset);
        Assert.Equal(new Vector3(1, 2, 3), probe.Spot);
        Assert.Equal(new Vector4(1, 2, 3, 4), probe.Box);
        // The file gives degrees, but Turn holds a quaternion, so it is turned back into angles
        // before the comparison.
        Assert.Equal(90f, EulerAngles.FromQuaternion(probe.Turn).Y, 3);
        Assert.Equal(12.5f, probe.Speed);
        // 0.125 is a power of two and has an exact binary form, so no tolerance is needed.
        Assert.Equal(0.125, probe.Precise);
        Assert.True(probe.Flag);
        // Five billion is beyond the largest int, 2,147,483,647, so the value would not survive a
        // detour through 32 bits.
        Assert.Equal(5_000_000_000L, probe.Big);
        Assert.Equal(7, probe.Limit);
        Assert.Equal("Main menu", probe.Title);
        // An unquoted null must give a null reference, not the four-letter text.
        Assert.Null(probe.Note);
        Assert.Equal(3, probe.Level);
    }

    [Fact]
    public void References_by_path_find_the_object_or_its_component_of_the_field_type()
    {
        var scene = content.Build(Menu);
        var probe = scene.At("/Canvas").GetComponent<SceneFileProbe>()!;

        // The type of the field decides what a path yields: Dialog gets the object, while Label
        // and slider get the Text and Slider components found on theirs.
        Assert.Same(scene.At("/Canvas/RateUs"), probe.Dialog);
        Assert.Same(scene.At("/Canvas/Play/Label").GetComponent<Text>(), probe.Label);
        Assert.Same(scene.At("/Canvas/Loading").GetComponent<Slider>(), probe.slider);
        Assert.Equal(3, probe.Buses.Count);
        Assert.Same(scene.At("/Yard/Bus1"), probe.Buses[0]);
        Assert.Same(scene.At("/Yard/Bus2"), probe.Buses[1]);
        // A null in a list of references keeps its place, so the list has three entries and later
        // ones would not move up.
        Assert.Null(probe.Buses[2]);
        Assert.Equal([scene.At("/Canvas/Play").GetComponent<Button>()!, scene.At("/Canvas/Level3").GetComponent<Button>()!], probe.Buttons);
    }

    [Fact]
    public void Handler_bindings_keep_their_target_handler_and_argument()
    {
        var scene = content.Build(Menu);
        var canvas = scene.At("/Canvas");

        var play = Assert.Single(scene.At("/Canvas/Play").GetComponent<Button>()!.OnClick);
        Assert.Same(canvas, play.Target);
        Assert.Equal("PlayButtonClicked", play.Handler);
        // No arg: in the file gives null, which stays distinct from an argument of 0 such as the
        // one on the pedal's Up entry.
        Assert.Null(play.Argument);

        var level = Assert.Single(scene.At("/Canvas/Level3").GetComponent<Button>()!.OnClick);
        Assert.Equal("LevelButtonClicked", level.Handler);
        Assert.Equal(2, level.Argument);

        var entries = scene.At("/Canvas/Pedal").GetComponent<PointerEventTrigger>()!.Entries;
        Assert.Equal([PointerEventKind.Down, PointerEventKind.Up], entries.Select(e => e.Kind));
        // The 0 of the Up entry must arrive as a real argument and not be dropped as if it were
        // empty.
        Assert.Equal([1, 0], entries.Select(e => e.Binding!.Argument));
        Assert.All(entries, e => Assert.Same(canvas, e.Binding!.Target));
    }

    [Fact]
    public void Each_build_makes_fresh_objects()
    {
        content.Write(ContentFixture.ScenePath, Menu);
        var source = content.Source();

        var first = source.Build();
        var second = source.Build();

        Assert.NotSame(first.At("/Canvas"), second.At("/Canvas"));
        // The second tree's reference must lead into the second tree. A target remembered from the
        // first build would be an object of the same name in the wrong scene.
        Assert.Same(second.At("/Canvas/RateUs"), second.At("/Canvas").GetComponent<SceneFileProbe>()!.Dialog);
    }

    [Fact]
    public void A_scene_file_changed_on_disk_is_read_again_by_the_same_source()
    {
        content.Write(ContentFixture.ScenePath, "objects:\n  - name: Before\n");
        var source = content.Source();
        Assert.Equal("Before", Assert.Single(source.Build().Roots).Name);

        // The source already exists and has built once, so the next build passes only if it reads
        // the file again instead of reusing the earlier text.
        content.Write(ContentFixture.ScenePath, "objects:\n  - name: After\n  - name: Second\n");

        Assert.Equal(["After", "Second"], source.Build().Roots.Select(r => r.Name));
    }

    [Fact]
    public void Plain_data_classes_and_records_are_written_as_mappings()
    {
        // The keys are written once as Time and Child and once in lower case, and both spellings
        // must reach the same members. Marker shows that a path is also resolved inside a plain
        // data object, not only in a component's own field.
        var scene = content.Build("""
            objects:
              - name: Route
                components:
                  - SceneFileDataProbe:
                      Stops:
                        - { Name: First, Where: [1, 0, 2], Marker: /Route/M1 }
                        - Name: Second
                          Where: [3, 0, 4]
                      Keys:
                        - { Time: 0.5, Child: Arm }
                        - { time: 1, child: Leg, weight: 0.25 }
                children:
                  - name: M1
            """);

        var probe = scene.At("/Route").GetComponent<SceneFileDataProbe>()!;
        Assert.Equal(["First", "Second"], probe.Stops.Select(s => s.Name));
        Assert.Equal(new Vector3(3, 0, 4), probe.Stops[1].Where);
        Assert.Same(scene.At("/Route/M1"), probe.Stops[0].Marker);
        // The second stop gives no Marker, so the field stays null and no error is raised.
        Assert.Null(probe.Stops[1].Marker);
        // The expected keys are compared by value. The first one leaves weight out, so it must
        // equal a ProbeKey made with the default weight.
        Assert.Equal([new ProbeKey(0.5f, "Arm"), new ProbeKey(1f, "Leg", 0.25f)], probe.Keys);
    }

    [Fact]
    public void Comments_empty_lists_and_scalar_component_entries_are_fine()
    {
        // Shows three ways to write a component without fields: the bare name, an empty mapping,
        // and a name with a colon and nothing after it.
        var scene = content.Build("""
            # nothing but a camera
            objects:
              - name: Camera   # the main camera
                components:
                  - Camera            # no fields
                  - SceneFileProbe: {}
                  - SceneFileHelperProbe:
                children: []
            """);

        var camera = scene.At("/Camera");
        Assert.NotNull(camera.GetComponent<Rendering.Camera>());
        // A list that the file does not mention is empty, not null.
        Assert.Empty(camera.GetComponent<SceneFileProbe>()!.Buses);
        Assert.NotNull(camera.GetComponent<SceneFileHelperProbe>());
    }

    [Theory]
    [InlineData("objects: []\n")]
    [InlineData("objects:\n")]
    [InlineData("# nothing here yet\nobjects: # none\n")]
    public void A_scene_may_be_empty(string yaml)
    {
        Assert.Empty(content.Build(yaml).Roots);
    }

    [Fact]
    public void A_full_name_picks_one_of_two_types_with_the_same_class_name()
    {
        // Two types share this class name, so the short name alone would not tell them apart; the
        // namespace decides.
        var scene = content.Build("""
            objects:
              - name: Twins
                components:
                  - CityBus.Engine.Tests.SceneFiles.Twin.SceneFileTwinProbe
            """);

        // IsType demands the exact type, so the class of the same name from the other namespace
        // would fail.
        Assert.IsType<Twin.SceneFileTwinProbe>(Assert.Single(scene.At("/Twins").Components));
    }

    [Fact]
    public void Progress_rises_from_zero_to_one_while_objects_are_built()
    {
        // Four hundred objects give the build enough work for many reports. The doubled braces are
        // escapes of the interpolated string; the first line comes out as "  - { name: O0,
        // components: [ { UiRect: { Size: [1, 1] } } ] }".
        var objects = string.Join("\n", Enumerable.Range(0, 400).Select(i => $"  - {{ name: O{i}, components: [ {{ UiRect: {{ Size: [1, 1] }} }} ] }}"));
        content.Write(ContentFixture.ScenePath, "objects:\n" + objects + "\n");
        var reports = new List<float>();

        // The list is read as soon as Build returns, so every report, including the final 1, has
        // to be delivered before then.
        content.Source().Build(reports.Add);

        Assert.Equal(0f, reports[0]);
        Assert.Equal(1f, reports[^1]);
        Assert.True(reports.Count > 10, $"only {reports.Count} progress reports");
        // Equal to its own sorted copy means that progress does not fall at any point; repeated
        // values are allowed.
        Assert.Equal(reports.Order(), reports);
        // Guards against a build that reports values near 0 and then jumps to the end: at least
        // one report must lie in the middle.
        Assert.Contains(reports, p => p is > 0.4f and < 0.9f);
    }
}
