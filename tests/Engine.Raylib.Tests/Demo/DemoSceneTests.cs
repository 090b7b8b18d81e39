/*
 * Checks the demo scene as data and as a running game. One test builds it from the scene file and
 * from code and compares the two trees object by object; another looks up its models, pictures and
 * sounds in the catalogue. The remaining tests start a Game on the demo and check the layout of
 * its widgets at several window sizes and the look of its buttons. The games run through Start and
 * Frame directly, with no window.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using System.Reflection;
using Bench;
using CityBus.Engine.Rendering;
using CityBus.Engine.SceneFiles;
using CityBus.Engine.UI;
using CityBus.Game.Assets;

public class DemoSceneTests
{
    static SceneContent FromFile() =>
        new SceneFileSource(DemoPaths.DemoScene, new SceneTypeRegistry(), new PrefabLibrary(DemoPaths.Folder), new SceneGeneratorRegistry()).Build();

    [Fact]
    public void The_scene_file_and_the_code_build_the_same_demo()
    {
        var fromFile = FromFile().Roots;
        var fromCode = DemoScene.Build().Roots;

        Assert.Equal(fromCode.Count, fromFile.Count);
        for (int i = 0; i < fromCode.Count; i++)
            AssertSame(fromCode[i], fromFile[i]);
    }

    /// <summary>
    /// Compares one object and then its children, pair by pair, down the tree. The path from the
    /// code's side goes into the messages to show where the two differ.
    /// </summary>
    static void AssertSame(SceneObject code, SceneObject file)
    {
        string where = code.Path;
        Assert.True(code.Name == file.Name, $"{where}: named '{file.Name}' in the file");
        Assert.True(code.Tag == file.Tag, $"{where}: tag '{file.Tag}' in the file, '{code.Tag}' in code");
        Assert.True(code.ActiveSelf == file.ActiveSelf, $"{where}: active differs");
        Assert.True(Vector3.Distance(code.LocalPosition, file.LocalPosition) < 1e-3f, $"{where}: position {file.LocalPosition} in the file, {code.LocalPosition} in code");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Above 0.9999 the two are within about 1.6 degrees of each other.
        Assert.True(MathF.Abs(Quaternion.Dot(code.LocalRotation, file.LocalRotation)) > 0.9999f, $"{where}: rotation differs");
        // Types and their order must match first; the loop below pairs components by index and
        // would otherwise compare unlike ones or run past the end.
        Assert.Equal(code.Components.Select(c => c.GetType()), file.Components.Select(c => c.GetType()));
        for (int i = 0; i < code.Components.Count; i++)
            AssertSameFields(where, code.Components[i], file.Components[i]);
        Assert.True(code.ChildCount == file.ChildCount, $"{where}: {file.ChildCount} children in the file, {code.ChildCount} in code");
        for (int i = 0; i < code.ChildCount; i++)
            AssertSame(code.GetChild(i), file.GetChild(i));
    }

    /// <summary>
    /// Reads public properties by reflection, so a new property of a simple type is compared
    /// without a change here. Properties of other types and indexers are skipped.
    /// </summary>
    static void AssertSameFields(string where, Component code, Component file)
    {
        foreach (var p in code.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var t = p.PropertyType;
            bool simple = t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Rgba) || t == typeof(Vector2) || t == typeof(Vector3);
            if (!simple || p.GetIndexParameters().Length > 0)
                continue;
            object? a = p.GetValue(code), b = p.GetValue(file);
            // Floats may differ by less than 0.0001, as text and code can round differently;
            // vectors, colours and the rest must be equal.
            bool same = a is float fa && b is float fb ? MathF.Abs(fa - fb) < 1e-4f : Equals(a, b);
            Assert.True(same, $"{where}: {code.GetType().Name}.{p.Name} is {b} in the file, {a} in code");
        }
        // Clips are not a simple type, so the loop passes them over; here they are matched in
        // order by name and number of keys.
        if (code is Animator ca && file is Animator fa2)
            Assert.Equal(ca.Clips.Select(c => (c.Name, c.Keys.Count)), fa2.Clips.Select(c => (c.Name, c.Keys.Count)));
    }

    [Fact]
    public void Every_model_picture_and_sound_of_the_demo_exists()
    {
        var catalogue = GameAssets.Catalogue();
        var content = DemoScene.Build();
        var renderers = new List<MeshRenderer>();
        var images = new List<CityBus.Engine.UI.Image>();
        var sounds = new List<CityBus.Engine.Audio.AudioSource>();
        foreach (var root in content.Roots)
        {
            // Inactive objects are included, so a missing asset on a hidden part is found too.
            root.GetComponentsInChildren(renderers, includeInactive: true);
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(sounds, includeInactive: true);
        }

        // With an empty list the loop below would pass without checking a model.
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
            Assert.True(catalogue.TryGetMesh(r.Model, out _, out string error), error);
        // An image without a picture has nothing to look up.
        foreach (var i in images.Where(i => i.Picture != null))
            Assert.True(catalogue.TryGetPicture(i.Picture!, out _, out string error), error);
        foreach (var s in sounds)
            Assert.True(catalogue.TryGetSound(s.Clip!, out _, out string error), error);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_widgets_sit_inside_their_panels_without_overlapping(int width, int height)
    {
        var game = new Game(DemoScene.Catalogue());
        using (game)
        {
            game.Start(0);
            // Set before any rectangle is read, so the layout is worked out for the size under
            // test.
            game.Ui.WindowSize = new Vector2(width, height);
            var window = new ScreenRect(0, 0, width, height);
            var ui = game.Find("UI")!;
            var panels = ui.Children.ToList();

            // Two levels are checked: the panels against the window, then each panel's direct
            // children against that panel.
            AssertApart(game, panels, window);
            foreach (var panel in panels)
                AssertApart(game, panel.Children.ToList(), game.Ui.GetScreenRect(panel));
        }
    }

    static void AssertApart(Game game, List<SceneObject> items, ScreenRect container)
    {
        var rects = items.Select(o => (o.Name, Rect: game.Ui.GetScreenRect(o))).ToList();
        foreach (var (name, rect) in rects)
        {
            // Half a pixel of slack allows for rounding: in a container ending at 1280, an item
            // may reach 1280.5.
            Assert.True(rect.Left >= container.Left - 0.5f && rect.Right <= container.Right + 0.5f &&
                        rect.Top >= container.Top - 0.5f && rect.Bottom <= container.Bottom + 0.5f,
                $"{name} {rect} leaves {container}");
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");
    }

    [Fact]
    public void Holding_the_pointer_on_the_pressed_button_shows_its_pressed_look()
    {
        var game = new Game(DemoScene.Catalogue());
        using (game)
        {
            game.Start(0);
            for (int i = 0; i < 3; i++)
            {
                // The pointer is placed again before each frame, so the button is held throughout
                // the three frames.
                DemoScene.HoldPointerOnPressedButton(game);
                game.Frame(1f / 60f);
            }

            var items = new List<UiDrawItem>();
            game.Ui.CollectDrawList(items);
            // Single also fails if the button is missing from the draw list or drawn as two
            // images. The other two buttons show that the pressed look does not spread.
            UiButtonLook LookOf(string name) => items.Single(i => i.Kind == UiDrawKind.Image && i.Object.Name == name).ButtonLook;
            Assert.Equal(UiButtonLook.Normal, LookOf("PlayButton"));
            Assert.Equal(UiButtonLook.Pressed, LookOf(DemoScene.PressedButtonName));
            Assert.Equal(UiButtonLook.Disabled, LookOf("LockedButton"));
        }
    }
}
