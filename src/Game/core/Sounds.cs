namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.Audio;

/// <summary>
/// Sounds are scene objects found by exact name whose audio source is played or stopped. "buttonclick" is the
/// click of every button. A missing sound object is a scene fault worth a warning, never a reason to stop a handler.
/// </summary>
public static class Sounds
{
    public const string ButtonClick = "buttonclick";

    public static void PlayClick(ScriptComponent from) => Play(from, ButtonClick);

    public static void Play(ScriptComponent from, string objectName) => SourceOf(from, objectName)?.Play();

    public static void Stop(ScriptComponent from, string objectName) => SourceOf(from, objectName)?.Stop();

    static AudioSource? SourceOf(ScriptComponent from, string objectName)
    {
        var game = from.Game;
        var obj = game.Find(objectName);
        var source = obj?.GetComponent<AudioSource>();
        if (source == null)
            game.Log.Warning(obj == null
                ? $"{from.GetType().Name}: no sound object '{objectName}' in the scene"
                : $"{from.GetType().Name}: sound object '{objectName}' has no audio source");
        return source;
    }
}
