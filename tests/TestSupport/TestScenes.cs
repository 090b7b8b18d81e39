namespace CityBus.TestSupport;

using CityBus.Engine;

/// <summary>Games over small scenes built in code, each a fresh game with nothing shared.</summary>
public static class TestScenes
{
    /// <summary>A game whose build list holds these scenes in this order; not started.</summary>
    public static Game GameWith(params (string name, Action<SceneContent> fill)[] scenes)
    {
        var catalogue = new SceneCatalogue();
        foreach (var (name, fill) in scenes)
            catalogue.Add(name, new CodeSceneSource(fill));
        return new Game(catalogue);
    }

    /// <summary>A game over one scene, "T", started.</summary>
    public static Game Run(Action<SceneContent> fill)
    {
        var game = GameWith(("T", fill));
        game.Start(0);
        return game;
    }

    public static T Add<T>(this SceneContent content, string name, out SceneObject obj) where T : Component, new()
    {
        obj = content.Add(new SceneObject(name));
        return obj.AddComponent<T>();
    }
}
