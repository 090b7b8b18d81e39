/*
 * Checks the table that ties action names to keys and gamepad parts. Bindings are written as text,
 * so the first tests cover reading and showing a single binding, and the later ones whole lists.
 * Define gives an action its defaults, but an entry in the preference store under "InputBindings."
 * and the action's name takes their place. Set and ResetToDefaults change the table in memory, and
 * Save then carries the change to the store, where the next table reads it.
 */
namespace CityBus.Engine.Tests.Input;

using CityBus.Engine.Persistence;

/// <summary>The table of actions and what works them: text forms, the stored table and rebinding.</summary>
public class InputBindingsTests
{
    [Theory]
    [InlineData("Up")]
    [InlineData("LeftShift")]
    [InlineData("Shift+Tab")]
    [InlineData("Control+Alt+Return")]
    [InlineData("5")]
    [InlineData("Pad South")]
    [InlineData("Pad RightShoulder")]
    [InlineData("Pad RightTrigger")]
    [InlineData("Pad LeftStickLeft")]
    public void A_binding_reads_back_from_the_name_it_shows(string text)
    {
        // The text shown must parse to the same binding, because the stored table is written in
        // this form and read back from it.
        Assert.True(InputBinding.TryParse(text, out var binding));
        Assert.Equal(text, binding.Value.ToString());
    }

    /// <summary>
    /// Reading is forgiving, but the result is always shown in one form: "Enter" is accepted as
    /// another name for Return and comes back as "Return".
    /// </summary>
    [Theory]
    [InlineData("shift + tab", "Shift+Tab")]
    [InlineData("pad south", "Pad South")]
    [InlineData(" Enter ", "Return")]
    public void Names_read_in_any_case_and_spacing(string text, string shown)
    {
        Assert.True(InputBinding.TryParse(text, out var binding));
        Assert.Equal(shown, binding.Value.ToString());
    }

    /// <summary>
    /// Beyond unknown names, these are near misses: "Pad 3" has a number where a gamepad part
    /// belongs, though a bare digit is a valid key; "Shift+" has no key after its modifier; and in
    /// "1+Tab" a key stands where a modifier should.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Warp")]
    [InlineData("Pad")]
    [InlineData("Pad Hat")]
    [InlineData("Pad 3")]
    [InlineData("Hyper+Tab")]
    [InlineData("Shift+")]
    [InlineData("1+Tab")]
    public void Names_the_game_does_not_know_do_not_read(string text)
    {
        Assert.False(InputBinding.TryParse(text, out _));
    }

    [Fact]
    public void A_help_card_can_show_the_keys_and_the_gamepad_parts_apart()
    {
        var bindings = new InputBindings();
        bindings.Define("Accelerate", "Up, W, Pad RightTrigger");

        Assert.Equal("Up, W, Pad RightTrigger", bindings.Describe("Accelerate"));
        // The key part and the gamepad part keep the order of the definition. An action that was
        // never defined gives an empty text, not an error.
        Assert.Equal("Up, W", bindings.DescribeKeys("Accelerate"));
        Assert.Equal("Pad RightTrigger", bindings.DescribePad("Accelerate"));
        Assert.Equal("", bindings.Describe("Fly"));
    }

    [Fact]
    public void A_default_with_a_name_the_game_does_not_know_is_a_mistake_in_the_code()
    {
        var bindings = new InputBindings();
        // Defaults come from code, so a bad one throws at once, whereas the same mistake in a
        // stored entry is only logged. The second case has a valid key, so it is the space in the
        // action's name that is refused.
        Assert.Throws<ArgumentException>(() => bindings.Define("Accelerate", "Up, Throttle"));
        Assert.Throws<ArgumentException>(() => bindings.Define("Two words", "Up"));
    }

    /// <summary>
    /// Fills the store before any bindings exist, because Define looks up the stored entry when it
    /// is called. Store and bindings write to one log, so a test sees the messages of both.
    /// </summary>
    static (PreferenceStore Store, EngineLog Log) Store(params (string Key, string Value)[] entries)
    {
        var log = new EngineLog();
        var store = new PreferenceStore(null, log.Write);
        foreach (var (key, value) in entries)
            store.SetString(key, value);
        return (store, log);
    }

    [Fact]
    public void A_stored_entry_replaces_the_defaults_and_an_unknown_name_in_it_is_skipped_with_one_log_line()
    {
        var (store, log) = Store(("InputBindings.Accelerate", "Pad South, Warp, I"));
        var bindings = new InputBindings(store, log);

        bindings.Define("Accelerate", "Up, W");
        bindings.Define("Brake", "Down, S");

        // The stored list wins as a whole: W from the defaults does not come back, and the names
        // around the skipped "Warp" keep their order. Brake has no entry and so keeps its
        // defaults.
        Assert.Equal("Pad South, I", bindings.Describe("Accelerate"));
        Assert.Equal("Down, S", bindings.Describe("Brake"));
        Assert.Single(log.Lines, l => l.Contains("Warp", StringComparison.Ordinal));
        Assert.Equal(
            "Warning: Input: unknown key name \"Warp\" in the stored bindings of Accelerate; skipped",
            log.Lines.Single(l => l.Contains("Warp", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An empty entry is a valid choice to have no keys, so it is kept. An entry that names things
    /// but yields no usable binding falls back to the defaults, so that the action does not end up
    /// without a key.
    /// </summary>
    [Theory]
    [InlineData("Warp, Drive", "Up, W")]
    [InlineData("", "")]
    public void An_entry_of_nothing_but_unknown_names_keeps_the_defaults_and_one_left_empty_unbinds(string stored, string bound)
    {
        var (store, log) = Store(("InputBindings.Accelerate", stored));
        var bindings = new InputBindings(store, log);

        bindings.Define("Accelerate", "Up, W");

        Assert.Equal(bound, bindings.Describe("Accelerate"));
    }

    [Fact]
    public void An_entry_stored_as_a_number_keeps_the_defaults_and_says_so()
    {
        using var log = new EngineLog();
        using var store = new PreferenceStore(null, log.Write);
        // The entry exists but has the wrong type. It must be treated as unusable and reported,
        // not turned into the text "3", which would bind a digit key.
        store.SetInt("InputBindings.Accelerate", 3);
        var bindings = new InputBindings(store, log);

        bindings.Define("Accelerate", "Up, W");

        Assert.Equal("Up, W", bindings.Describe("Accelerate"));
        Assert.Contains(log.Lines, l => l.Contains("not a text", StringComparison.Ordinal));
    }

    [Fact]
    public void Rebinding_is_stored_and_read_by_the_next_start_and_going_back_to_the_defaults_removes_the_entry()
    {
        var (store, log) = Store();
        var bindings = new InputBindings(store, log);
        bindings.Define("Nitro", "LeftShift, Pad South");

        // Set replaces the complete list of the action, so LeftShift and Pad South are gone unless
        // they are passed again.
        bindings.Set("Nitro", [InputBinding.OfKey(Key.N), InputBinding.OfButton(GamepadButton.RightShoulder)]);
        bindings.Save();
        Assert.Equal("N, Pad RightShoulder", store.GetString("InputBindings.Nitro"));

        // A second table over the same store plays the next run of the game. It gets the same
        // defaults, and Define puts the stored entry in their place.
        var nextStart = new InputBindings(store, log);
        nextStart.Define("Nitro", "LeftShift, Pad South");
        Assert.Equal("N, Pad RightShoulder", nextStart.Describe("Nitro"));

        nextStart.ResetToDefaults();
        nextStart.Save();
        // Going back to the defaults deletes the entry and does not store a copy of them, so later
        // changes to the defaults in code reach this player.
        Assert.False(store.HasKey("InputBindings.Nitro"));
    }

    [Fact]
    public void Rebinding_an_action_never_defined_is_refused()
    {
        var bindings = new InputBindings();
        // Define must come first; a misspelt action name would otherwise be stored with nothing to
        // use it.
        Assert.Throws<ArgumentException>(() => bindings.Set("Fly", [InputBinding.OfKey(Key.F)]));
    }
}
