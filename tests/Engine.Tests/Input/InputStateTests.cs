/*
 * Checks how raw key reports from the host become the snapshot that a frame reads: held, went down
 * and went up. SetKey and TapKey may be called several times between frames, and the next frame
 * turns what they reported into edges that last for that frame alone. Some presses are kept from
 * the game, either because they ask for fullscreen or because they were consumed, and such a key
 * stays silent until it is let go and pressed anew. The last tests cover reading key names.
 */
namespace CityBus.Engine.Tests.Input;

using CityBus.Engine.Tests.Core;

/// <summary>The raw keys as a host writes them, turned into the frame's snapshot.</summary>
public class InputStateTests
{
    static Game EmptyGame()
    {
        var game = TestScenes.GameWith(("Empty", c => c.Add(new SceneObject("Nothing"))));
        game.Start();
        return game;
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_counts_as_one_press()
    {
        using var game = EmptyGame();

        // Both reports arrive before a frame runs, so the last state alone would hide the press.
        // The press shows in the first frame, the release is put off to the second, and by the
        // third nothing is left.
        game.Input.SetKey(Key.Space, true);
        game.Input.SetKey(Key.Space, false);
        game.Frames(1);
        Assert.True(game.Input.WentDown(Key.Space));
        Assert.True(game.Input.IsKeyHeld(Key.Space));

        game.Frames(1);
        Assert.True(game.Input.WentUp(Key.Space));
        game.Frames(1);
        Assert.False(game.Input.WentDown(Key.Space) || game.Input.IsKeyHeld(Key.Space) || game.Input.WentUp(Key.Space));
    }

    [Fact]
    public void A_tap_the_host_reports_from_its_press_queue_reads_as_held_for_one_frame()
    {
        using var game = EmptyGame();

        // Stands for a whole press: no release has to be reported, and the key is up again in the
        // second frame.
        game.Input.TapKey(Key.P);
        game.Frames(1);
        Assert.True(game.Input.WentDown(Key.P));
        game.Frames(1);
        Assert.False(game.Input.IsKeyHeld(Key.P));
    }

    [Theory]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.RightAlt)]
    public void Alt_and_Return_belong_to_the_host_and_Return_reaches_nothing_until_it_is_let_go(Key alt)
    {
        using var game = EmptyGame();

        // Alt has to be down already when Return arrives for the pair to count as a request for
        // fullscreen.
        game.Input.SetKey(alt, true);
        game.Frames(1);
        game.Input.SetKey(Key.Return, true);
        game.Frames(1);
        Assert.True(game.Input.FullscreenToggleRequested);
        Assert.False(game.Input.IsKeyHeld(Key.Return));

        // Alt is let go while Return is still down. Return must not turn into a game key halfway
        // through its press, which would confirm a menu by accident.
        game.Input.SetKey(alt, false);
        game.Frames(3);
        Assert.False(game.Input.FullscreenToggleRequested);
        Assert.False(game.Input.IsKeyHeld(Key.Return) || game.Input.WentDown(Key.Return));

        game.Input.SetKey(Key.Return, false);
        game.Frames(1);
        // The release is hidden as well, since the game never saw the press it belongs to. Only
        // the next press, made without Alt, reaches the game.
        Assert.False(game.Input.WentUp(Key.Return));
        game.Input.SetKey(Key.Return, true);
        game.Frames(1);
        Assert.True(game.Input.WentDown(Key.Return));
        Assert.False(game.Input.FullscreenToggleRequested);
    }

    [Fact]
    public void F11_asks_for_fullscreen_once_per_press_and_is_never_a_game_key()
    {
        using var game = EmptyGame();

        game.Input.SetKey(Key.F11, true);
        game.Frames(1);
        Assert.True(game.Input.FullscreenToggleRequested);
        Assert.False(game.Input.WentDown(Key.F11));
        // The key is still down here, so a request made for as long as it is held would toggle the
        // window on every frame.
        game.Frames(1);
        Assert.False(game.Input.FullscreenToggleRequested);
    }

    [Fact]
    public void A_consumed_key_reads_as_not_held_until_it_is_let_go()
    {
        using var game = EmptyGame();

        game.Input.SetKey(Key.Up, true);
        game.Frames(1);
        // Consuming acts on the current snapshot at once, and also blocks the key in later frames
        // while the host goes on reporting it as down.
        game.Input.Consume(Key.Up);
        Assert.False(game.Input.IsKeyHeld(Key.Up) || game.Input.WentDown(Key.Up));
        game.Frames(5);
        Assert.False(game.Input.IsKeyHeld(Key.Up));

        game.Input.SetKey(Key.Up, false);
        game.Frames(1);
        // Letting go ends the block without giving a release edge; the press that follows counts
        // as new.
        Assert.False(game.Input.WentUp(Key.Up));
        game.Input.SetKey(Key.Up, true);
        game.Frames(1);
        Assert.True(game.Input.WentDown(Key.Up));
    }

    [Theory]
    [InlineData("Up", Key.Up)]
    [InlineData("return", Key.Return)]
    [InlineData("Enter", Key.Return)]
    [InlineData("7", Key.Digit7)]
    [InlineData("LeftShift", Key.LeftShift)]
    public void Key_names_read_as_scenarios_write_them(string name, Key key)
    {
        Assert.True(InputState.TryParseKey(name, out var parsed));
        Assert.Equal(key, parsed);
    }

    /// <summary>
    /// "None" is refused although it is written like a name, "12" because only single digits name a
    /// key, and "Shift" because a key has to say which side it is on.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("None")]
    [InlineData("12")]
    [InlineData("Shift")]
    public void Names_that_are_no_key_do_not_read(string name)
    {
        Assert.False(InputState.TryParseKey(name, out _));
    }
}
