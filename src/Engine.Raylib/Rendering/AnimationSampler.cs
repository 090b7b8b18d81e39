namespace CityBus.Engine.Raylib;

using System.Numerics;
using CityBus.Engine.Rendering;

/// <summary>
/// Plays animators: each frame the current clip's keys are interpolated at the clip's own time and written to the
/// children's local positions and rotations. A clip restarts from its beginning whenever the animator switches to
/// it. It needs no window, so a headless host can call <see cref="Update"/> the same way.
/// </summary>
public sealed class AnimationSampler
{
    readonly Dictionary<Animator, (AnimationClip Clip, double Started)> playing = new();

    /// <summary>Moves the animated children of <paramref name="animator"/> for the game time <paramref name="now"/>.</summary>
    public void Update(Animator animator, double now)
    {
        var clip = animator.CurrentClip;
        if (clip == null || clip.Keys.Count == 0)
            return;
        if (!playing.TryGetValue(animator, out var state) || state.Clip != clip)
        {
            state = (clip, now);
            playing[animator] = state;
        }
        Apply(animator.SceneObject, clip, (float)(now - state.Started));
    }

    /// <summary>Forgets animators that are gone, so destroyed objects are not kept alive.</summary>
    public void Forget(Predicate<Animator> gone)
    {
        List<Animator>? remove = null;
        foreach (var a in playing.Keys)
            if (gone(a))
                (remove ??= new()).Add(a);
        if (remove != null)
            foreach (var a in remove)
                playing.Remove(a);
    }

    /// <summary>Sets every animated child of <paramref name="root"/> to the clip's pose at <paramref name="time"/> seconds.</summary>
    public static void Apply(SceneObject root, AnimationClip clip, float time)
    {
        var keys = clip.Keys;
        float t = ClipTime(clip, time);
        for (int i = 0; i < keys.Count; i++)
        {
            string child = keys[i].Child;
            if (SeenBefore(keys, i, child))
                continue;
            var target = child.Contains('/', StringComparison.Ordinal) ? root.FindByPath(child) : root.FindChild(child);
            if (target == null)
                continue;
            var (position, rotation) = Sample(keys, child, t);
            target.LocalPosition = position;
            target.LocalRotation = rotation;
        }
    }

    /// <summary>Where in the clip a time since its start falls: wrapped when it loops, held at the end when not.</summary>
    public static float ClipTime(AnimationClip clip, float time)
    {
        float length = 0f;
        foreach (var k in clip.Keys)
            length = MathF.Max(length, k.Time);
        if (!float.IsFinite(time) || time < 0f)
            time = 0f;
        if (length <= 0f)
            return 0f;
        return clip.Loop ? time % length : MathF.Min(time, length);
    }

    /// <summary>The pose of one child at a clip time: between the keys either side, the first before them, the last after.</summary>
    public static (Vector3 Position, Quaternion Rotation) Sample(List<AnimationKey> keys, string child, float t)
    {
        AnimationKey? before = null, after = null;
        foreach (var k in keys)
        {
            if (k.Child != child)
                continue;
            if (k.Time <= t && (before == null || k.Time >= before.Time))
                before = k;
            if (k.Time >= t && (after == null || k.Time < after.Time))
                after = k;
        }
        var a = before ?? after!;
        var b = after ?? before!;
        float span = b.Time - a.Time;
        float f = span > 1e-6f ? Math.Clamp((t - a.Time) / span, 0f, 1f) : 0f;
        var position = Vector3.Lerp(a.Position, b.Position, f);
        var rotation = Quaternion.Slerp(EulerAngles.ToQuaternion(a.EulerAngles), EulerAngles.ToQuaternion(b.EulerAngles), f);
        return (position, rotation);
    }

    static bool SeenBefore(List<AnimationKey> keys, int index, string child)
    {
        for (int j = 0; j < index; j++)
            if (keys[j].Child == child)
                return true;
        return false;
    }
}
