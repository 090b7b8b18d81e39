namespace CityBus.TestSupport;

using System.Security.Cryptography;
using System.Text;
using CityBus.Engine.SceneFiles;

/// <summary>Scenes written by a test as scene-file text, read as the game reads scene files.</summary>
public static class SceneText
{
    /// <summary>A scene file with this text, in a throw-away folder; its prefabs come from <paramref name="prefabs"/>.</summary>
    public static SceneFileSource Source(string yaml, SceneTypeRegistry types, PrefabLibrary prefabs, SceneGeneratorRegistry generators,
        SceneParameters? parameters = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "test-scenes");
        Directory.CreateDirectory(folder);
        // Named by content, so running the tests again reuses the same few files.
        string name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(yaml)))[..20];
        string path = Path.Combine(folder, name + ".scene.yaml");
        // Written aside and moved into place, so a reader never meets half a file.
        string aside = path + "." + Guid.NewGuid().ToString("N");
        File.WriteAllText(aside, yaml);
        File.Move(aside, path, overwrite: true);
        return new SceneFileSource(path, types, prefabs, generators, parameters);
    }
}
