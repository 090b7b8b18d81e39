namespace CityBus.Engine.Audio;

/// <summary>Which of the player's volumes a sound follows.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}

/// <summary>
/// A sound on a scene object: a clip from the asset catalogue, looping or not, with a volume. Headless it keeps
/// track of playing the way a player would hear it (a one-shot ends after its length in real time).
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    float volume = 1f;
    float pitch = 1f;

    /// <summary>Name of a sound in the asset catalogue, e.g. "chime".</summary>
    public string? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Music or an effect: which of the player's volumes it follows.</summary>
    public AudioGroup Group { get; set; }

    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback speed, which raises or lowers the note with it: 1 plays the clip as made.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
    }

    /// <summary>
    /// How loud it plays before the game's master volume: its own volume times the player's volume of its group
    /// and the player's master volume, or silence while the window is in the background and that mutes.
    /// </summary>
    public float MixVolume => volume * (GameOrNull?.Audio.GainOf(Group) ?? 1f);

    public bool IsPlaying { get; internal set; }

    /// <summary>How many times <see cref="Play"/> was called (the click sound is often started twice).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Real seconds since the current play began.</summary>
    public double PlayedSeconds { get; internal set; }

    public void Play()
    {
        PlayCount++;
        IsPlaying = true;
        PlayedSeconds = 0;
        GameOrNull?.Audio.OnPlay(this);
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        GameOrNull?.Audio.OnStop(this);
    }

    internal override void HandleActivated()
    {
        if (PlayOnStart && Enabled && !IsPlaying)
            Play();
    }

    internal override void HandleDeactivated() => Stop();

    internal override void HandleDestroyed() => Stop();
}
