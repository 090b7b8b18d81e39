namespace CityBus.Game;

using System.Collections;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// A four-picture flame flipbook on a user-interface image: a short gap with the image hidden, then the four
/// pictures in turn, over and over. It runs on game time, so it freezes on its picture at time scale 0.
/// </summary>
public class FlameAnimation : ScriptComponent, IShowsPictures
{
    /// <summary>Game seconds each step of the flipbook lasts.</summary>
    public const float FrameSeconds = 0.03f;

    public string? flame1;
    public string? flame2;
    public string? flame3;
    public string? flame4;
    public Image? Flame;
    public float time;

    protected override void OnStart()
    {
        time = FrameSeconds;
        if (Flame == null)
        {
            Log.Warning($"FlameAnimation on '{SceneObject.Name}': Flame is not set in the scene; no flames");
            return;
        }
        RunSequence(FlameSequence(Flame));
    }

    public void AddPictures(ICollection<string> names)
    {
        foreach (var name in new[] { flame1, flame2, flame3, flame4 })
            if (!string.IsNullOrEmpty(name))
                names.Add(name);
    }

    IEnumerator FlameSequence(Image image)
    {
        // One wait serves every step: the engine starts it afresh at every yield.
        var step = Wait.Seconds(time);
        while (true)
        {
            yield return step;
            image.Enabled = true;
            image.Picture = flame1;
            yield return step;
            image.Picture = flame2;
            yield return step;
            image.Picture = flame3;
            yield return step;
            image.Picture = flame4;
            yield return step;
            image.Enabled = false;
        }
    }
}
