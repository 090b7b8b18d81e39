/*
 * Checks the catalogue's sounds at the level of samples: loudness, length, looping and clean ends.
 * The tests share one catalogue through SoundFixture, and each theory fetches its clip from there
 * by name. The Loops list decides which rules a clip must meet, either running on from end to
 * start or beginning and ending near silence.
 */
namespace CityBus.Game.Tests.Assets;

using CityBus.Engine.Assets;
using CityBus.Game.Assets;

/// <summary>Every sound built once for the whole class: the music takes a moment.</summary>
public sealed class SoundFixture
{
    public AssetCatalogue Catalogue { get; } = GameAssets.Catalogue();
}

public class SoundRecipeTests(SoundFixture fixture) : IClassFixture<SoundFixture>
{
    public static TheoryData<string> SoundNames => [.. GameAssets.Catalogue().SoundNames];

    /// <summary>
    /// The expected set of looping sounds. It is compared with clip.Loops for each catalogued
    /// sound, so adding or removing a loop in the game means changing this list too.
    /// </summary>
    private static readonly string[] Loops = ["sound/engine", "sound/helicopter", "music/menu", "music/driving"];

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sound_is_audible_and_stays_within_full_scale(string name)
    {
        var clip = fixture.Catalogue.GetSound(name);

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, 0.03, 30);
        Assert.All(clip.Samples.ToArray(), s => Assert.True(float.IsFinite(s) && s >= -1 && s <= 1, $"{name}: sample {s}"));
        Assert.InRange(clip.Peak, 0.3f, 1f);
        Assert.Equal(Loops.Contains(name), clip.Loops);
    }

    [Theory]
    [InlineData("sound/engine", 1.0)]
    [InlineData("sound/helicopter", 1.0)]
    [InlineData("music/menu", 19.2)] // 8 bars of 4 beats at 100 a minute
    [InlineData("music/driving", 15.0)] // 8 bars at 128
    public void Loops_last_a_whole_cycle(string name, double seconds)
    {
        var clip = fixture.Catalogue.GetSound(name);

        // Length counts samples: 32 beats at 100 a minute last 19.2 s, or 846720 samples. Rounding
        // comes before the cast because a product a hair under the whole number would otherwise
        // lose a sample.
        Assert.Equal((int)Math.Round(seconds * 44100), clip.Length);
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Loops_run_on_from_end_to_start_and_one_shots_start_and_stop_quietly(string name)
    {
        var samples = fixture.Catalogue.GetSound(name).Samples;
        if (!Loops.Contains(name))
        {
            Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{name} would click: {samples[0]}, {samples[^1]}");
            return;
        }
        float largestStep = 0;
        for (int i = 1; i < samples.Length; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        // When the clip loops, its first sample follows its last, so this is the step heard at the
        // join.
        float seam = MathF.Abs(samples[0] - samples[^1]);

        Assert.True(seam <= largestStep, $"{name} jumps {seam:F3} at the loop point; its largest step inside is {largestStep:F3}");
        // A clip with harsh steps inside could satisfy the relative limit and still jump, so the
        // join also has a fixed limit.
        Assert.True(seam < 0.1f, $"{name} jumps {seam:F3} at the loop point");
    }

    [Fact]
    public void Recipes_give_the_same_samples_every_time()
    {
        Assert.True(SoundRecipes.CrashThud().Samples.SequenceEqual(SoundRecipes.CrashThud().Samples));
        // Compares a freshly built rotor with the catalogue's clip, which also shows that the
        // catalogue serves this recipe unchanged.
        Assert.True(SoundRecipes.HelicopterRotor().Samples.SequenceEqual(fixture.Catalogue.GetSound("sound/helicopter").Samples));
    }
}
