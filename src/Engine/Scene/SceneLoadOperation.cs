namespace CityBus.Engine;

/// <summary>
/// An asynchronous scene load. Progress moves 0..1 with the building work; the engine activates the scene as
/// soon as it is built, and <see cref="IsDone"/> turns true when it has been activated. A load of a scene that
/// is not in the build list, or whose content cannot be built, is done at once with <see cref="Failed"/> set.
/// </summary>
public sealed class SceneLoadOperation
{
    volatile float progress;

    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    public float Progress => IsDone ? 1f : progress;

    public bool IsDone { get; private set; }

    public bool Failed { get; private set; }

    public string? Error { get; private set; }

    internal SceneContent? Content { get; set; }

    internal Task? BuildTask { get; set; }

    /// <summary>Set when a later load replaced this one before it activated.</summary>
    internal bool Superseded { get; set; }

    internal void ReportProgress(float value)
    {
        // The last tenth is the activation on the main thread.
        float v = Math.Clamp(value, 0f, 1f) * 0.9f;
        if (v > progress)
            progress = v;
    }

    internal void Complete() => IsDone = true;

    internal void Fail(string error)
    {
        Failed = true;
        Error = error;
        IsDone = true;
    }
}
