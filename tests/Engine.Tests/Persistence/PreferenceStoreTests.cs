/*
 * Checks the values, defaults and messages of a PreferenceStore that was given no path and so
 * keeps everything in memory. Each test gets its store from NewStore, calls the typed setters and
 * getters, and looks at the log list for what the store reported. No test waits for a writer,
 * since no file is involved. The last test needs no store and checks only how a PrefValue prints.
 */
namespace CityBus.Engine.Tests.Persistence;

using CityBus.Engine.Persistence;

/// <summary>The store's in-memory behaviour, as the game's scripts see it.</summary>
public class PreferenceStoreTests
{
    /// <summary>
    /// Filled by the stores that NewStore makes. xUnit builds a new instance for each test case, so
    /// the list starts empty and a count of one really means one message.
    /// </summary>
    private readonly List<string> log = [];

    private PreferenceStore NewStore() => new(null, log.Add);

    [Fact]
    public void A_fresh_store_reads_zero_empty_or_the_named_default_for_every_kind()
    {
        using var store = NewStore();

        Assert.Equal(0, store.GetInt("UserCash"));
        Assert.Equal(1, store.GetInt("SelectedBus", 1));
        Assert.Equal(0f, store.GetFloat("BusSpeed"));
        Assert.Equal(2.5f, store.GetFloat("BusSpeed", 2.5f));
        Assert.Equal("", store.GetString("GameOver"));
        Assert.Equal("none", store.GetString("GameOver", "none"));
        Assert.False(store.HasKey("UserCash"));
        Assert.False(store.TryGet("UserCash", out _));
        Assert.Empty(store.Keys);
        // Reading a missing key is normal and stays silent, unlike reading a key as the wrong
        // kind.
        Assert.Empty(log);
    }

    [Fact]
    public void Written_values_read_back_as_written_and_the_default_is_ignored()
    {
        using var store = NewStore();
        store.SetInt("totalLevels", 4);
        store.SetFloat("BusSpeed", -3.25f);
        store.SetString("GameOver", "Crash");

        // Each default passed here differs from the stored value, so a getter that fell back to it
        // would be caught.
        Assert.Equal(4, store.GetInt("totalLevels", 1));
        Assert.Equal(-3.25f, store.GetFloat("BusSpeed", 9f));
        Assert.Equal("Crash", store.GetString("GameOver", "none"));
        Assert.True(store.TryGet("BusSpeed", out var speed));
        // The comparison needs PrefValue to be equal by content, with kind and value both
        // matching.
        Assert.Equal(PrefValue.OfFloat(-3.25f), speed);
        Assert.Equal(["BusSpeed", "GameOver", "totalLevels"], store.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Keys_are_exact_case_included()
    {
        using var store = NewStore();
        store.SetInt("totalLevels", 4);
        store.SetInt("TotalLevels", 9);

        Assert.Equal(4, store.GetInt("totalLevels"));
        Assert.Equal(9, store.GetInt("TotalLevels"));
        // Differs only in case from both stored keys, so a lookup that ignored case would return 4
        // or 9 instead of the default.
        Assert.Equal(1, store.GetInt("totallevels", 1));
        Assert.False(store.HasKey("TOTALLEVELS"));
    }

    /// <summary>
    /// The six rows are all the ordered pairs of two different kinds: three kinds held, each read
    /// as the other two.
    /// </summary>
    [Theory]
    [InlineData(PrefKind.Int, PrefKind.Float)]
    [InlineData(PrefKind.Int, PrefKind.Text)]
    [InlineData(PrefKind.Float, PrefKind.Int)]
    [InlineData(PrefKind.Float, PrefKind.Text)]
    [InlineData(PrefKind.Text, PrefKind.Int)]
    [InlineData(PrefKind.Text, PrefKind.Float)]
    public void Reading_a_key_as_the_wrong_kind_gives_the_default_and_logs_once(PrefKind held, PrefKind read)
    {
        using var store = NewStore();
        switch (held)
        {
            case PrefKind.Int: store.SetInt("Key", 7); break;
            case PrefKind.Float: store.SetFloat("Key", 7.5f); break;
            default: store.SetString("Key", "seven"); break;
        }

        // Three rounds of two reads give six mismatches, and the log must still hold one line.
        // Scripts may read a key on every frame, so a message for each read would flood the log.
        for (int frame = 0; frame < 3; frame++)
        {
            switch (read)
            {
                case PrefKind.Int:
                    Assert.Equal(0, store.GetInt("Key"));
                    // The second read passes a default of its own, which shows that a mismatch
                    // honours the caller's default and not just zero.
                    Assert.Equal(-1, store.GetInt("Key", -1));
                    break;
                case PrefKind.Float:
                    Assert.Equal(0f, store.GetFloat("Key"));
                    Assert.Equal(-1f, store.GetFloat("Key", -1f));
                    break;
                default:
                    Assert.Equal("", store.GetString("Key"));
                    Assert.Equal("fallback", store.GetString("Key", "fallback"));
                    break;
            }
        }

        string line = Assert.Single(log);
        Assert.Contains("\"Key\"", line, StringComparison.Ordinal);
        Assert.True(store.TryGet("Key", out var kept));
        // A failed read must not convert or remove the stored value, so it still has the kind it
        // was written with.
        Assert.Equal(held, kept.Kind);
    }

    [Fact]
    public void Writing_another_kind_replaces_the_value()
    {
        using var store = NewStore();
        store.SetInt("Key", 3);
        store.SetFloat("Key", 0.5f);
        Assert.Equal(0.5f, store.GetFloat("Key"));
        // The earlier int 3 is gone, not kept beside the float. A name has one slot whatever the
        // kind, which is why a single key remains at the end.
        Assert.Equal(0, store.GetInt("Key"));

        store.SetString("Key", "text");
        Assert.Equal("text", store.GetString("Key"));
        Assert.Equal(0f, store.GetFloat("Key"));
        Assert.Single(store.Keys);
    }

    [Fact]
    public void A_deleted_key_reads_as_missing_again()
    {
        using var store = NewStore();
        store.SetInt("AlreadyRated", 1);
        store.DeleteKey("AlreadyRated");
        // Deleting a key that was never written must pass quietly, so callers need no HasKey check
        // first.
        store.DeleteKey("NeverWritten");

        Assert.False(store.HasKey("AlreadyRated"));
        Assert.Equal(0, store.GetInt("AlreadyRated"));
    }

    [Fact]
    public void A_null_text_is_stored_as_empty()
    {
        using var store = NewStore();
        // The exclamation mark only silences the compiler's null warning; a real null reaches the
        // store.
        store.SetString("GameOver", null!);

        Assert.True(store.HasKey("GameOver"));
        // The result is "" and not "none": the key exists, so the default does not apply.
        Assert.Equal("", store.GetString("GameOver", "none"));
    }

    [Fact]
    public void Save_flush_and_dispose_of_a_memory_store_return_at_once_and_keep_the_values()
    {
        // No using here, because the test calls Dispose itself, twice, to show that a repeated
        // call is accepted.
        var store = NewStore();
        store.SetInt("UserCash", 600);
        store.Save();
        store.Flush();
        store.Dispose();
        store.Dispose();

        // Reads still work after disposal, so a script that runs late in shutdown gets the last
        // value.
        Assert.Equal(600, store.GetInt("UserCash"));
        Assert.Equal(0, store.FileWrites);
    }

    [Theory]
    [InlineData(PrefKind.Int, "int 600")]
    [InlineData(PrefKind.Float, "float 0.1")]
    [InlineData(PrefKind.Text, "text \"Crash\"")]
    public void A_value_prints_its_kind_and_value(PrefKind kind, string expected)
    {
        // Attribute arguments must be constants, so the rows carry only the kind and the value is
        // built here. The float row expects "0.1", the short form, rather than the longer decimal
        // expansion of the stored number.
        var value = kind switch
        {
            PrefKind.Int => PrefValue.OfInt(600),
            PrefKind.Float => PrefValue.OfFloat(0.1f),
            _ => PrefValue.OfText("Crash"),
        };
        Assert.Equal(expected, value.ToString());
    }
}
