namespace CityBus.Engine.Rendering;

using System.Numerics;

/// <summary>One key of an animation clip: a child's local position and Euler angles at a time.</summary>
public sealed record AnimationKey(float Time, string Child, Vector3 Position, Vector3 EulerAngles);

/// <summary>A clip that moves child transforms over time, looping or not.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "";

    public bool Loop { get; set; } = true;

    public List<AnimationKey> Keys { get; set; } = new();

    /// <summary>The boolean parameter that selects this clip (null: the default clip).</summary>
    public string? WhenTrue { get; set; }
}

/// <summary>Switches between clips by boolean parameters, e.g. "walk" for a walking figure.</summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, bool> parameters = new();

    public List<AnimationClip> Clips { get; set; } = new();

    public void SetBool(string name, bool value) => parameters[name] = value;

    public bool GetBool(string name) => parameters.TryGetValue(name, out var v) && v;

    /// <summary>The clip that plays now: the first whose parameter is true, else the default one.</summary>
    public AnimationClip? CurrentClip
    {
        get
        {
            AnimationClip? fallback = null;
            foreach (var clip in Clips)
            {
                if (clip.WhenTrue == null)
                    fallback ??= clip;
                else if (GetBool(clip.WhenTrue))
                    return clip;
            }
            return fallback;
        }
    }
}
