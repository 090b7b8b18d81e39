namespace CityBus.Engine.Tests.Core;

/// <summary>Small scenes built in code, and a game stepped at a fixed frame interval.</summary>
internal static class TestScenes
{
    public const float Frame = 1f / 60f;

    public static Game GameWith(params (string name, Action<SceneContent> fill)[] scenes)
    {
        var catalogue = new SceneCatalogue();
        foreach (var (name, fill) in scenes)
            catalogue.Add(name, new CodeSceneSource(fill));
        return new Game(catalogue);
    }

    public static void Frames(this Game game, int count)
    {
        for (int i = 0; i < count; i++)
            game.Frame(Frame);
    }

    /// <summary>Runs frames until the given game seconds have passed (at least one frame).</summary>
    public static void Seconds(this Game game, float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        game.Frames(frames);
    }

    public static T Add<T>(this SceneContent content, string name, out SceneObject obj) where T : Component, new()
    {
        obj = content.Add(new SceneObject(name));
        return obj.AddComponent<T>();
    }
}

/// <summary>Records its steps into a shared journal.</summary>
public class Recorder : ScriptComponent
{
    public List<string>? Journal;

    void Note(string step) => Journal?.Add($"{SceneObject.Name}.{step}");

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnFrame() => Note("frame");

    protected internal override void OnDestroyed() => Note("destroy");
}
