namespace CityBus.Engine;

/// <summary>The objects of a scene, built but not yet activated. Building may run off the main thread.</summary>
public sealed class SceneContent
{
    public List<SceneObject> Roots { get; } = new();

    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }
}

/// <summary>What a scene builder may use: progress reporting and the log. It must not touch the running scene.</summary>
public sealed class SceneBuildContext
{
    readonly Action<float>? progress;

    internal SceneBuildContext(string sceneName, EngineLog log, Action<float>? progress, IServiceProvider services)
    {
        SceneName = sceneName;
        Log = log;
        this.progress = progress;
        Services = services;
    }

    public string SceneName { get; }

    public EngineLog Log { get; }

    /// <summary>Engine services the builders may need (asset catalogue, type registry), provided by the host.</summary>
    public IServiceProvider Services { get; }

    /// <summary>Reports building progress, 0..1.</summary>
    public void ReportProgress(float fraction) => progress?.Invoke(Math.Clamp(fraction, 0f, 1f));
}

/// <summary>Builds a scene's content: from a scene file, or from code (tests, generated scenes).</summary>
public interface ISceneSource
{
    SceneContent Build(SceneBuildContext context);
}

/// <summary>A scene built by a piece of code.</summary>
public sealed class CodeSceneSource(Func<SceneBuildContext, SceneContent> build) : ISceneSource
{
    public CodeSceneSource(Action<SceneContent> fill)
        : this(_ =>
        {
            var content = new SceneContent();
            fill(content);
            return content;
        })
    {
    }

    public SceneContent Build(SceneBuildContext context) => build(context);
}

/// <summary>Raised by a scene source for content that cannot be built; the message names file, line and field.</summary>
public sealed class SceneBuildException(string message, Exception? inner = null) : Exception(message, inner);
