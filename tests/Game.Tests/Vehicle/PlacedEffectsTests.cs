/*
 * Runs whole levels and the garage scene to check effects in their shipped places, rather than on
 * hand-built objects. Two tests open a level through LevelRun and step it with Frames; the third
 * opens the garage through the menu files and compares two separate runs. State is read after
 * frames have passed, since the input and pointer events sent here show their effect only once the
 * game is stepped.
 */
namespace CityBus.Game.Tests.Vehicle;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Tests.Levels;
using CityBus.Game.Tests.Menus;

/// <summary>The small effects where the game puts them: headlights, nitro flames, the garage's turning stand.</summary>
public class PlacedEffectsTests
{
    static void Frames(LevelRun run, int count)
    {
        for (int i = 0; i < count; i++)
            run.Game.Frame(LevelRun.FrameTime);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Every_bus_drives_with_two_headlights_lit_at_its_front(int busNumber)
    {
        using var run = LevelRun.Open(stunt: false, level: 1, bus: busNumber);
        Frames(run, 2);
        var bus = run.Bus!.SceneObject;
        // Half the collider's length is the distance from the bus's origin to its nose, taking the
        // box as centred, so the same check fits buses of different lengths.
        var front = bus.GetComponent<CityBus.Engine.Physics.BoxCollider>()!.Size.Z * 0.5f;

        var flares = new List<LensFlare>();
        bus.GetComponentsInChildren(flares);
        var headlights = flares.Where(f => f.SceneObject.Name.StartsWith("Headlight", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, headlights.Count);
        Assert.All(headlights, h =>
        {
            Assert.True(h.Enabled);
            // Undoing the bus's position and rotation gives the offset in its own axes, so Z
            // measures along the bus whichever way it faces in the level.
            var local = Vector3.Transform(h.SceneObject.Position - bus.Position, Quaternion.Inverse(bus.Rotation));
            Assert.InRange(local.Z, front - 0.2f, front + 0.3f);
        });
        Assert.True(headlights[0].SceneObject.Position != headlights[1].SceneObject.Position);
    }

    [Fact]
    public void Flames_flicker_over_the_nitro_button_while_the_boost_burns()
    {
        using var run = LevelRun.Open(stunt: true, level: 1);
        // Dismisses the objective panel first, so the level is running when the nitro button is
        // pressed.
        run.Game.Find("ObjectivePanel")!.FindByPath("Box/Ok")!.GetComponent<Button>()!.Click();
        Frames(run, 2);
        var nitro = run.Game.Find("LevelUI")!.FindByPath("HUD/Nitro")!;
        var flames = nitro.FindChild("Flames")!;
        var trigger = nitro.GetComponent<PointerEventTrigger>()!;
        Assert.False(flames.ActiveSelf);

        trigger.Send(new PointerEventData(PointerEventKind.Down, Vector2.Zero, Vector2.Zero) { Target = nitro });
        // A set, because a picture stays up for several frames and the flipbook repeats; only
        // which pictures appeared matters.
        var pictures = new HashSet<string?>();
        for (int i = 0; i < 12; i++)
        {
            Frames(run, 1);
            var image = flames.GetComponent<Image>()!;
            // The flipbook has hidden steps, in which the picture field is not on screen and must
            // not be counted.
            if (image.Enabled)
                pictures.Add(image.Picture);
        }
        Assert.True(flames.ActiveSelf);
        Assert.Equal(["flame1", "flame2", "flame3", "flame4"], pictures.Order());

        trigger.Send(new PointerEventData(PointerEventKind.Up, Vector2.Zero, Vector2.Zero) { Target = nitro });
        Frames(run, 2);
        Assert.False(flames.ActiveSelf);
    }

    [Fact]
    public void The_garage_stand_turns_by_itself_and_faster_while_the_player_drags_across_it()
    {
        // Returns the signed turn over 30 frames in a fresh game, so the two runs share no
        // rotation or pointer state.
        float Turned(bool drag)
        {
            using var game = MenuContent.GameWithMenuFiles();
            game.Launch();
            game.Open(SceneNames.BusSelection);
            var stand = game.Game.Find("Platform")!;
            var input = game.Game.Input;
            input.SetPointerPosition(new Vector2(300, 400));
            game.Frames(2);
            float start = stand.WorldEulerAngles.Y;
            for (int i = 0; i < 30; i++)
            {
                // The first pass repeats x = 300, so the drag really begins with the second, at 20
                // pixels a frame.
                if (drag)
                    input.SetPointerPosition(new Vector2(300 + i * 20, 400));
                game.Frames(1);
            }
            // Shifting by 180 before and after the wrap gives a range of -180 to 180: from 355 to
            // 4 degrees reads as 9, not -351.
            return EulerAngles.Normalize(stand.WorldEulerAngles.Y - start + 180f) - 180f;
        }

        float alone = Turned(drag: false);
        float dragged = Turned(drag: true);

        // 0.3 degrees a frame by itself; dragging right turns it the other way, anticlockwise seen from above.
        Assert.InRange(alone, 8f, 10f);
        // With about 9 degrees alone, the dragged stand must end below about 4; a turn the other
        // way counts as negative and passes.
        Assert.True(dragged < alone - 5f, $"by itself {alone:0.0}, dragged {dragged:0.0} degrees");
    }
}
