/*
 * Checks the exact message the scene builder gives for broken scene and prefab files. The
 * constructor fills a content fixture with the prefabs that the prefab and cycle cases refer to.
 * Static tables pair a scene text with the message expected for it, minus the file name; the
 * theories hand the text to the fixture's BuildError, put File in front of the expected part and
 * compare the two in full. Separate facts cover faults that lie in a prefab file or have no line
 * to point at. The last theory takes a broken scene through a running Game, where the fault must
 * end up in the load operation instead of an exception.
 */
namespace CityBus.Engine.Tests.SceneFiles;

/// <summary>Every fault in a scene file stops the build with the file, the line and what is wrong; none becomes a silent default.</summary>
public sealed class SceneFileErrorTests : IDisposable
{
    /// <summary>
    /// The path under which BuildError reports the scene text it is given, so the expected messages
    /// of the table-driven theories begin with it. Inside this class the plain name File means this
    /// constant, not System.IO.File.
    /// </summary>
    const string File = "content/scenes/Test.scene.yaml";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, each theory row included, so
    /// files written by one case cannot reach another.
    /// </summary>
    readonly ContentFixture content = new();

    /// <summary>
    /// Runs before each case. The tables and facts count on the names, the children and the line
    /// breaks of these prefabs, so an added or moved line here shifts the line numbers they expect.
    /// </summary>
    public SceneFileErrorTests()
    {
        // The one prefab here without a fault. Its root has a UiRect and its child Bar has no
        // components, which is what the override cases need: "Baz" finds nothing, "Bar" has no
        // Image to override, and "" reaches the root's UiRect.
        content.Prefab("Panel", "name: Panel\ncomponents: [ UiRect ]\nchildren:\n  - name: Bar\n");
        // CycleA and CycleB contain each other. CycleB holds its reference two levels down, under
        // Inner, so the cycle must be found at depth and not just among a root's direct children.
        content.Prefab("CycleA", "name: A\nchildren:\n  - prefab: prefabs/CycleB\n");
        content.Prefab("CycleB", "name: B\nchildren:\n  - name: Inner\n    children:\n      - prefab: prefabs/CycleA\n");
        // The shortest cycle: the root of the prefab is an instance of the prefab itself.
        content.Prefab("Self", "prefab: prefabs/Self\n");
        content.Prefab("BadField", "name: BadField\ncomponents:\n  - Text: { Size: 3 }\n");
    }

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public void Dispose() => content.Dispose();

    public static TheoryData<string, string> FieldFaults => new()
    {
        {
            """
            objects:
              - name: Title
                components:
                  - Text: { Conten: "PLAY" }
            """,
            "4: Text.Conten: no such field (did you mean Content?)"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - Text:
                      FontSize: 20
                      bold: true
            """,
            "6: Text.bold: no such field (did you mean Bold?)"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - Buton: {}
            """,
            "4: Buton: no component type of that name"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - Text: { FontSize: big }
            """,
            "4: Text.FontSize: expected a number, found 'big'"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - UiRect:
                      Size: [1, 2, 3]
            """,
            "5: UiRect.Size: expected [x, y], found a list [ ... ]"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - Text: { Align: Middle }
            """,
            "4: Text.Align: 'Middle' is not one of Left, Center, Right"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - Image:
                      Color: #FFB300
            """,
            "5: Image.Color: needs a value: a colour \"#RRGGBB\" or \"#RRGGBBAA\" (quote it: an unquoted # starts a comment)"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - Image: { Color: "#FFB3" }
            """,
            "4: Image.Color: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found '#FFB3'"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - SceneFileProbe: { Title: null }
            """,
            "4: SceneFileProbe.Title: needs a value: a text"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - SceneFileProbe:
                      Prices: [1, 2.5]
            """,
            "5: SceneFileProbe.Prices: expected a whole number, found '2.5'"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - SceneFileProbe:
                      Flag: yes
            """,
            "5: SceneFileProbe.Flag: expected true or false, found 'yes'"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - SceneFileProbe:
                      Speed: [1]
            """,
            "5: SceneFileProbe.Speed: expected a number, found a list [ ... ]"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - SceneFileProbe:
                      Buses: /Title
            """,
            "5: SceneFileProbe.Buses: expected a list [ a path to an object (/Root/Child or ~/Child), ... ], found '/Title'"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - SceneFileTwinProbe
            """,
            "4: SceneFileTwinProbe: the name is ambiguous: write one of CityBus.Engine.Tests.SceneFiles.SceneFileTwinProbe, CityBus.Engine.Tests.SceneFiles.Twin.SceneFileTwinProbe"
        },
        {
            """
            objects:
              - name: Title
                components:
                  - Text: { FontSize: "${size}" }
            """,
            "4: Text.FontSize: ${size}: this scene has no parameters (the build list gives them)"
        },
    };

    public static TheoryData<string, string> PathFaults => new()
    {
        {
            """
            objects:
              - name: Canvas
                components:
                  - SceneFileProbe: { Dialog: /Canvas/RateUs }
                children:
                  - name: RateUS
            """,
            "4: SceneFileProbe.Dialog: /Canvas/RateUs finds nothing: /Canvas has no child 'RateUs'"
        },
        {
            """
            objects:
              - name: Canvas
                components:
                  - SceneFileProbe: { Dialog: /UI/RateUs }
            """,
            "4: SceneFileProbe.Dialog: /UI/RateUs finds nothing: the scene has no root object 'UI'"
        },
        {
            """
            objects:
              - name: Canvas
                components:
                  - SceneFileProbe: { Dialog: Canvas }
            """,
            "4: SceneFileProbe.Dialog: 'Canvas' is not a path: a path begins with / (from the scene's roots) or ~/ (from the prefab's root)"
        },
        {
            """
            objects:
              - name: Canvas
                components:
                  - SceneFileProbe: { Dialog: ~/Panel }
            """,
            "4: SceneFileProbe.Dialog: ~/Panel: a ~/ path only works inside a prefab (or in its overrides:)"
        },
        {
            """
            objects:
              - name: Canvas
                components:
                  - SceneFileProbe:
                      Label: /Canvas
            """,
            "5: SceneFileProbe.Label: /Canvas has no Text component (it has: SceneFileProbe)"
        },
        {
            """
            objects:
              - name: Canvas
                components:
                  - SceneFileProbe: {}
                children:
                  - name: Play
                    components:
                      - Button:
                          OnClick: [ { target: /Canvas, handler: PlayButtonClicke } ]
            """,
            "9: Button.OnClick: no script on /Canvas has a public handler PlayButtonClicke() (its scripts: SceneFileProbe)"
        },
        {
            """
            objects:
              - name: Canvas
                components:
                  - SceneFileProbe: {}
              - name: Play
                components:
                  - Button:
                      OnClick:
                        - target: /Canvas
                          handler: PlayButtonClicked
                          arg: 1
            """,
            "10: Button.OnClick: no script on /Canvas has a public handler PlayButtonClicked(int) (its scripts: SceneFileProbe)"
        },
        {
            """
            objects:
              - name: Canvas
              - name: Play
                components:
                  - Button:
                      OnClick: [ { target: /Canvas, handler: PlayButtonClicked } ]
            """,
            "6: Button.OnClick: no script on /Canvas has a public handler PlayButtonClicked() (/Canvas has no scripts)"
        },
        {
            """
            objects:
              - name: Play
                components:
                  - Button:
                      OnClick: [ { target: /Play, handler: Poke, args: 1 } ]
            """,
            "5: Button.OnClick: unknown key 'args' in a handler binding { target: /Path, handler: Name, arg: 0 }"
        },
        {
            """
            objects:
              - name: Pedal
                components:
                  - PointerEventTrigger:
                      Entries: [ { event: Press, target: /Pedal, handler: Poke } ]
            """,
            "5: PointerEventTrigger.Entries: 'Press' is not one of Down, Drag, Up, Click, Enter, Exit"
        },
    };

    /// <summary>
    /// Faults in the shape of the object tree, before any field value matters. A wrong key is
    /// answered with the keys that are allowed, so adding an object key to the format changes the
    /// expected text here and in the last row of PrefabFaults. Where two components share one list
    /// entry, the line is that of the entry, 4, and not that of the second component, 5. A missing
    /// name is reported on the line where the nameless object begins.
    /// </summary>
    public static TheoryData<string, string> ObjectFaults => new()
    {
        {
            """
            objects:
              - name: Canvas
                chidren: []
            """,
            "3: Canvas: unknown key 'chidren' (an object has name, tag, active, position, rotation, scale, components, children)"
        },
        {
            """
            objects:
              - name: Canvas
                children:
                  - components: [ UiRect ]
            """,
            "4: the object needs a name:"
        },
        {
            """
            objects:
              - name: Canvas
                position: [0, 1]
            """,
            "3: Canvas.position: expected [x, y, z], found a list [ ... ]"
        },
        {
            """
            objects:
              - name: Canvas
                active: maybe
            """,
            "3: Canvas.active: expected true or false, found 'maybe'"
        },
        {
            """
            objects:
              - name: Canvas
                components:
                  - UiRect: {}
                    Image: {}
            """,
            "4: Canvas.components: each entry is one component, TypeName: { Field: value }"
        },
        {
            """
            object:
              - name: Canvas
            """,
            "1: unknown key 'object': a scene file holds 'objects:', the list of its root objects"
        },
        {
            """
            objects:
              - name: Canvas
              - Canvas
            """,
            "3: an object is a mapping (name:, components:, children:), a prefab: instance or a generate: block"
        },
    };

    public static TheoryData<string, string> SyntaxFaults => new()
    {
        {
            "objects:\n  - name: A\n    components: [ UiRect\n  - name: B\n",
            "3: not valid YAML near here (is a '[' or '{' left open?)"
        },
        {
            "objects:\n  - name: A\n - name: B\n",
            "3: not valid YAML: While parsing a block mapping, did not find expected key."
        },
        {
            "objects:\n  - name: A\n    components: [ { Text: { Content: x }\n  - name: B\n",
            "4: not valid YAML: While parsing a flow mapping,  did not find expected ',' or '}'."
        },
        {
            "objects:\n  - name: A\n    name: B\n",
            "3: not valid YAML: Duplicate key name"
        },
        {
            "objects:\n  - name: A\n\t  tag: B\n",
            "3: a tab is used to indent this line; YAML indents with spaces only"
        },
        {
            "objects:\n  - name: 'A\n",
            "2: not valid YAML: While scanning a quoted scalar, found unexpected end of stream."
        },
        {
            "objects:\n  - name: A\n  - name: B\n  - name: C\n  - name: D\n  - name: E\nlights:\n\t- name: sun\n",
            "8: a tab is used to indent this line; YAML indents with spaces only"
        },
        {
            "objects:\n\t- name: A\n",
            "2: a tab is used to indent this line; YAML indents with spaces only"
        },
    };

    /// <summary>Files the YAML reader would follow without end (or past the stack); each stops at its line, naming the limit.</summary>
    public static TheoryData<string, string> RunawayFaults => new()
    {
        {
            "objects: &list\n  - name: A\n    children: *list\n",
            "3: the alias *list stands inside the list or mapping &list it names, which would hold itself without end"
        },
        {
            "objects:\n  - name: A\n    children: " + new string('[', 100_000) + new string(']', 100_000) + "\n",
            "3: lists and mappings nest deeper than 200 levels, the most a scene file may"
        },
        {
            "anchors:\n  - &a0 [ x ]\n" + string.Concat(Enumerable.Range(1, 300).Select(i => $"  - &a{i} [ *a{i - 1} ]\n")) + "objects: []\n",
            "200: with what its aliases repeat, lists and mappings nest deeper than 200 levels, the most a scene file may"
        },
        {
            "laughs:\n  - &a0 [ x, x, x, x, x, x, x, x, x, x ]\n" +
            string.Concat(Enumerable.Range(1, 9).Select(i => $"  - &a{i} [ {string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))} ]\n")) + "objects: []\n",
            "7: its aliases repeat more than 1000000 values, the most a scene file may hold"
        },
    };

    /// <summary>
    /// Faults in prefab instances, all blamed on the scene that holds the instance. A prefab name
    /// becomes content/, the name, then .prefab.yaml, so a name that already has the extension gets
    /// it twice, and the message advises leaving it out. Names that climb out of the content folder
    /// or begin with a slash are refused for their form, without the "does not exist" of a missing
    /// file. An override may only change a component the object already has. The instance in the
    /// last row sets no name, and its message calls it Panel.
    /// </summary>
    public static TheoryData<string, string> PrefabFaults => new()
    {
        {
            """
            objects:
              - prefab: prefabs/Pannel
            """,
            "2: prefab: no prefab 'prefabs/Pannel': content/prefabs/Pannel.prefab.yaml does not exist"
        },
        {
            """
            objects:
              - prefab: prefabs/Panel.prefab.yaml
            """,
            "2: prefab: no prefab 'prefabs/Panel.prefab.yaml': content/prefabs/Panel.prefab.yaml.prefab.yaml does not exist; write the name without the file extension"
        },
        {
            """
            objects:
              - prefab: ../../etc/passwd
            """,
            "2: prefab: '../../etc/passwd' is not a content name: use folder/Name with letters, digits, spaces, '_', '-' or '.'"
        },
        {
            """
            objects:
              - prefab: /etc/passwd
            """,
            "2: prefab: '/etc/passwd' must be a name inside the content folder, like prefabs/Tree"
        },
        {
            """
            objects:
              - prefab: prefabs/Panel
                overrides:
                  "Baz": { UiRect: { Size: [1, 1] } }
            """,
            "4: overrides: 'Baz' finds nothing in prefabs/Panel (paths here are relative to the prefab's root; \"\" is the root)"
        },
        {
            """
            objects:
              - prefab: prefabs/Panel
                overrides:
                  "Bar": { Image: { FillAmount: 1 } }
            """,
            "4: Image: 'Bar' has no Image component to override (it has no components)"
        },
        {
            """
            objects:
              - prefab: prefabs/Panel
                overrides:
                  "": { UiRect: { Sise: [1, 1] } }
            """,
            "4: UiRect.Sise: no such field (did you mean Size?)"
        },
        {
            """
            objects:
              - prefab: prefabs/Panel
                children: [ { name: Extra } ]
                override: {}
            """,
            "4: Panel: unknown key 'override' (an object has prefab, name, tag, active, position, rotation, scale, components, children, overrides)"
        },
    };

    /// <summary>
    /// Faults in generate: blocks. A bad value is reported on its own line, but a missing argument
    /// has none, so row.step and the scatter choice point at the generate: line, 2. A count may run
    /// from 0 to 100000, which makes -1 the nearest value outside the range. In the grid case the
    /// fault lies inside the item template: it is reported as an ordinary component fault on the
    /// template's line, 7, without the generator's name. The fault expected there is the misspelled
    /// Colour, not the number given to Content, which stands before it.
    /// </summary>
    public static TheoryData<string, string> GeneratorFaults => new()
    {
        {
            """
            objects:
              - generate: rwo
            """,
            "2: generate: no generator 'rwo' (there are: grid, row, scatter)"
        },
        {
            """
            objects:
              - generate: row
                with: { count: many, step: [1, 0, 0], item: { name: X } }
            """,
            "3: row.count: expected a whole number, found 'many'"
        },
        {
            """
            objects:
              - generate: row
                with: { count: 2, item: { name: X } }
            """,
            "2: row.step: missing (add 'step:' to with:)"
        },
        {
            """
            objects:
              - generate: row
                with:
                  count: 2
                  step: [1, 0, 0]
                  item: { name: X }
                  colour: red
            """,
            "7: row.colour: no such argument"
        },
        {
            """
            objects:
              - generate: row
                with: { count: -1, step: [1, 0, 0], item: { name: X } }
            """,
            "3: row.count: must be from 0 to 100000, found -1"
        },
        {
            """
            objects:
              - generate: scatter
                with: { count: 2, size: [1, 1] }
            """,
            "2: scatter: give either prefab: (a prefab name) or item: (an inline object)"
        },
        {
            """
            objects:
              - generate: grid
                with:
                  countX: 2
                  countZ: 2
                  spacing: [1, 1]
                  item: { name: X, components: [ { Text: { Content: 5, Colour: "#FFFFFF" } } ] }
            """,
            "7: Text.Colour: no such field (did you mean Color?)"
        },
    };

    /// <summary>
    /// The faults here concern prefabs and generators, yet the expected file is still the scene,
    /// because the wrong text is written in the scene and not in the prefab it names.
    /// </summary>
    [Theory]
    [MemberData(nameof(PrefabFaults))]
    [MemberData(nameof(GeneratorFaults))]
    public void A_fault_in_a_prefab_instance_or_generator_block_names_where_it_is_written(string scene, string expected)
    {
        // Compares the whole message, so extra text before or after the expected part also fails
        // the case.
        Assert.Equal($"{File}:{expected}", content.BuildError(scene));
    }

    /// <summary>
    /// The opposite of the instance cases: the scene is correct and the mistake sits in the prefab,
    /// so the message gives the prefab's path and line and does not mention the scene. No similar
    /// name is suggested for Size, unlike for Conten in FieldFaults.
    /// </summary>
    [Fact]
    public void A_fault_inside_a_prefab_file_names_the_prefab_file()
    {
        Assert.Equal(
            "content/prefabs/BadField.prefab.yaml:3: Text.Size: no such field",
            content.BuildError("objects:\n  - prefab: prefabs/BadField\n"));
    }

    /// <summary>
    /// Without cycle detection, expanding either of these prefabs would never end.
    /// </summary>
    [Fact]
    public void A_prefab_cycle_names_the_files_that_form_it()
    {
        Assert.Equal(
            "content/prefabs/CycleB.prefab.yaml:5: prefab cycle: content/prefabs/CycleA.prefab.yaml → content/prefabs/CycleB.prefab.yaml → content/prefabs/CycleA.prefab.yaml",
            content.BuildError("objects:\n  - name: Root\n    children:\n      - prefab: prefabs/CycleA\n"));
        // With a single file the closing reference is the prefab's own first line, and the chain
        // names that file twice.
        Assert.Equal(
            "content/prefabs/Self.prefab.yaml:1: prefab cycle: content/prefabs/Self.prefab.yaml → content/prefabs/Self.prefab.yaml",
            content.BuildError("objects:\n  - prefab: prefabs/Self\n"));
    }

    /// <summary>
    /// xUnit runs the method once for each row of the three tables. They are found by name and so
    /// must stay public and static, and their two columns must keep the order of the parameters:
    /// scene, then expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldFaults))]
    [MemberData(nameof(PathFaults))]
    [MemberData(nameof(ObjectFaults))]
    public void A_fault_names_the_file_the_line_and_the_field(string scene, string expected)
    {
        Assert.Equal($"{File}:{expected}", content.BuildError(scene));
    }

    [Theory]
    [MemberData(nameof(SyntaxFaults))]
    [MemberData(nameof(RunawayFaults))]
    public void Bad_yaml_names_the_file_and_the_line(string scene, string expected)
    {
        Assert.Equal($"{File}:{expected}", content.BuildError(scene));
    }

    /// <summary>
    /// Neither message has a line number, since what is wrong is something absent from the whole
    /// file.
    /// </summary>
    [Fact]
    public void An_empty_file_or_one_without_objects_is_an_error_naming_the_file()
    {
        // A file with only a comment holds no YAML document at all, which is a different case from
        // a document without objects.
        Assert.Equal($"{File}: the file is empty", content.BuildError("# nothing yet\n"));
        // An empty mapping is valid YAML, so the parser accepts it and the missing objects: key is
        // what gets reported.
        Assert.Equal($"{File}: no 'objects:' list of root objects", content.BuildError("{}\n"));
    }

    /// <summary>
    /// Goes through Source and Build directly, because BuildError takes the text of a scene and
    /// this case needs a path where nothing has been written.
    /// </summary>
    [Fact]
    public void A_missing_scene_file_is_one_line()
    {
        // Assert.Throws accepts exactly this exception type, so a raw file-system exception, or
        // one derived from SceneBuildException, would fail the test.
        var error = Assert.Throws<SceneBuildException>(() => content.Source("scenes/Nowhere.scene.yaml").Build());
        Assert.Equal("content/scenes/Nowhere.scene.yaml: no such file", error.Message);
    }

    /// <summary>
    /// The expected texts are only the beginning of the message; the second one stops after "stands
    /// inside". One row is an unknown component and the other a self-containing alias, so both a
    /// scene fault and a runaway file are taken through a game load.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - name: X\n    components: [ Buton ]\n", "3: Buton: no component type of that name")]
    [InlineData("objects: &list\n  - name: X\n    children: *list\n", "3: the alias *list stands inside")]
    public void A_fault_in_a_game_load_leaves_the_running_scene_and_logs_the_message(string bad, string expected)
    {
        content.Write("scenes/Good.scene.yaml", "objects:\n  - name: Stay\n");
        content.Write("scenes/Bad.scene.yaml", bad);
        var catalogue = new SceneCatalogue();
        // The order of the two Add calls matters: Start(0) below picks the scene by its index, and
        // index 0 must be the good one.
        catalogue.Add("Good", content.Source("scenes/Good.scene.yaml"));
        catalogue.Add("Bad", content.Source("scenes/Bad.scene.yaml"));
        using var game = new Game(catalogue);
        game.Start(0);

        // The bad file must not throw out of LoadScene or Frame; the test reads the outcome from
        // the returned operation once a frame has run.
        var op = game.Scenes.LoadScene("Bad");
        game.Frame(1 / 60f);

        Assert.True(op.Failed);
        // The active name alone would not show that the old scene is intact, so its object is
        // looked up as well.
        Assert.Equal("Good", game.Scenes.ActiveSceneName);
        Assert.NotNull(game.Find("Stay"));
        // Contains, not Equal, because expected is cut short and the logged text may say more
        // around it.
        Assert.Contains("content/scenes/Bad.scene.yaml:" + expected, op.Error, StringComparison.Ordinal);
    }
}
