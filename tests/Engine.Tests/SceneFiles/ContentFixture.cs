namespace CityBus.Engine.Tests.SceneFiles;

using CityBus.Engine.SceneFiles;

/// <summary>A throw-away content folder whose scene files may use the probes of these tests.</summary>
internal sealed class ContentFixture() : ScratchContent(new SceneTypeRegistry(typeof(ContentFixture).Assembly));

internal static class SceneContentExtensions
{
    /// <summary>The object at a path from the roots, as a scene file writes it ("/Canvas/Play").</summary>
    public static SceneObject At(this SceneContent content, string path)
    {
        Assert.True(ObjectPath.TryResolve(path, content.Roots, null, out var found, out string problem), problem);
        return found;
    }
}
