/*
 * Checks how animation clips are sampled into poses and how burst particles move, both as
 * functions of time. The static sampling calls get a time directly, while an AnimationSampler
 * instance is fed an Animator and a rising clock, since it has to remember which clip runs and
 * when it began. Keys name the child they move, so the tests build a small rig with a child called
 * "Ball". The particle tests repeat a call with equal arguments to show that nothing varies
 * between draws.
 */
namespace CityBus.Engine.Raylib.Tests;

using System.Numerics;
using CityBus.Engine.Rendering;

public class AnimationSamplerTests
{
    /// <summary>
    /// The ball rises by 2 and turns 90 degrees about y until time 1, then returns by time 2. The
    /// first and last keys match, so a loop has no jump.
    /// </summary>
    static AnimationClip Bounce(bool loop = true, string? whenTrue = null) => new()
    {
        Name = "bounce",
        Loop = loop,
        WhenTrue = whenTrue,
        Keys =
        {
            new AnimationKey(0f, "Ball", Vector3.Zero, Vector3.Zero),
            new AnimationKey(1f, "Ball", new Vector3(0, 2, 0), new Vector3(0, 90, 0)),
            new AnimationKey(2f, "Ball", Vector3.Zero, Vector3.Zero),
        },
    };

    static (SceneObject Root, SceneObject Ball, Animator Animator) Rig(params AnimationClip[] clips)
    {
        var root = new SceneObject("Rig");
        var ball = root.AddChild(new SceneObject("Ball"));
        var animator = root.AddComponent<Animator>();
        animator.Clips.AddRange(clips);
        return (root, ball, animator);
    }

    [Fact]
    public void Between_two_keys_the_pose_is_in_between()
    {
        var (position, rotation) = AnimationSampler.Sample(Bounce().Keys, "Ball", 0.5f);

        // Halfway from 0 to 2 is 1, and halfway from 0 to 90 degrees is 45.
        Assert.Equal(1f, position.Y, 4);
        var expected = EulerAngles.ToQuaternion(new Vector3(0, 45, 0));
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.9999f);
    }

    /// <summary>
    /// The clip lasts 2, so a loop wraps 2.5 to 0.5 and 4 to 0. A one-shot is held between 0 and 2,
    /// and NaN reads as the beginning.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, 0.5f)]
    [InlineData(true, 4f, 0f)]
    [InlineData(false, 2.5f, 2f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(true, float.NaN, 0f)]
    public void A_looping_clip_wraps_and_a_one_shot_holds_its_end(bool loop, float time, float expected)
    {
        Assert.Equal(expected, AnimationSampler.ClipTime(Bounce(loop), time), 4);
    }

    [Fact]
    public void Applying_a_clip_moves_the_named_child_and_leaves_others_alone()
    {
        var (root, ball, _) = Rig(Bounce());
        var other = root.AddChild(new SceneObject("Other"));
        other.LocalPosition = new Vector3(5, 5, 5);

        AnimationSampler.Apply(root, Bounce(), 1f);

        // Time 1 falls exactly on a key, so the position can be compared without a tolerance.
        Assert.Equal(new Vector3(0, 2, 0), ball.LocalPosition);
        Assert.Equal(new Vector3(5, 5, 5), other.LocalPosition);
    }

    [Fact]
    public void Keys_for_a_missing_child_are_ignored()
    {
        var root = new SceneObject("Rig");
        AnimationSampler.Apply(root, Bounce(), 1f);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void Switching_clips_starts_the_new_one_from_its_beginning()
    {
        var walk = new AnimationClip
        {
            Name = "walk",
            WhenTrue = "walk",
            Keys =
            {
                new AnimationKey(0f, "Ball", new Vector3(10, 0, 0), Vector3.Zero),
                new AnimationKey(1f, "Ball", new Vector3(20, 0, 0), Vector3.Zero),
            },
        };
        var (_, ball, animator) = Rig(Bounce(), walk);
        var sampler = new AnimationSampler();

        // The first update sets the clip's start at 100, so the one at 100.5 samples time 0.5 and
        // finds the ball halfway up.
        sampler.Update(animator, 100.0);
        sampler.Update(animator, 100.5);
        Assert.Equal(1f, ball.LocalPosition.Y, 4);

        animator.SetBool("walk", true);
        // The switch happens in the first update after SetBool, and that update's time becomes the
        // new start. Walk therefore begins at x = 10 although the clock has moved on by 3, and at
        // 103.5 it is halfway to 20.
        sampler.Update(animator, 103.0);
        Assert.Equal(10f, ball.LocalPosition.X, 4);
        sampler.Update(animator, 103.5);
        Assert.Equal(15f, ball.LocalPosition.X, 4);
    }
}

public class ParticleMotionTests
{
    /// <summary>
    /// The age is now minus started, so 10 − 9 gives 1. An age of 2 is past the lifetime of 1.5: a
    /// single burst gives −1 and a loop wraps to 0.5. A burst that has not started, or has no
    /// lifetime, gives −1 even when looping.
    /// </summary>
    [Theory]
    [InlineData(10.0, 9.0, 1.5f, false, 1.0f)]
    [InlineData(11.0, 9.0, 1.5f, false, -1f)]
    [InlineData(11.0, 9.0, 1.5f, true, 0.5f)]
    [InlineData(8.0, 9.0, 1.5f, true, -1f)]
    [InlineData(10.0, 9.0, 0f, true, -1f)]
    public void A_burst_ages_once_or_round_and_round(double now, double started, float lifetime, bool loop, float expected)
    {
        Assert.Equal(expected, ParticleMotion.Age(now, started, lifetime, loop), 4);
    }

    [Fact]
    public void Particles_start_at_the_emitter_fly_up_and_out_then_fade_away()
    {
        var colour = new Rgba(255, 210, 60);
        for (int i = 0; i < 40; i++)
        {
            // The ages 0, 0.2 and 1.5 are the birth, an early moment and the full lifetime, by
            // which the alpha has gone from 255 to 0.
            var start = ParticleMotion.Sample(i, 1, 0f, 1.5f, 5f, colour);
            var early = ParticleMotion.Sample(i, 1, 0.2f, 1.5f, 5f, colour);
            var end = ParticleMotion.Sample(i, 1, 1.5f, 1.5f, 5f, colour);

            Assert.Equal(Vector3.Zero, start.Offset);
            Assert.True(early.Offset.Y > 0f, $"particle {i} rises first");
            Assert.Equal(255, start.Colour.A);
            Assert.Equal(0, end.Colour.A);
        }
    }

    [Fact]
    public void A_burst_looks_the_same_every_time_it_is_drawn_and_spreads_out()
    {
        var a = ParticleMotion.Sample(7, 3, 0.5f, 1.5f, 5f, Rgba.White);
        var b = ParticleMotion.Sample(7, 3, 0.5f, 1.5f, 5f, Rgba.White);
        Assert.Equal(a, b);

        var directions = Enumerable.Range(0, 40)
            .Select(i => ParticleMotion.Sample(i, 3, 0.5f, 1.5f, 5f, Rgba.White).Offset)
            .Select(o => MathF.Atan2(o.Z, o.X)).ToList();
        // Atan2 gives angles from −π to π, so directions all around span close to 6.28; asking for
        // 4 leaves room for gaps between forty particles.
        Assert.True(directions.Max() - directions.Min() > 4f, "particles fly out all around");
    }
}
