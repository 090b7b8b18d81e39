namespace CityBus.Game.Tests.Levels;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The window makes a scene's pictures while the scene is built; a picture first named mid-level would be made in
/// the frame it shows, a stall and a burst of garbage. Every picture a level shows while it is played is one its
/// scenes named.
/// </summary>
public class PreparedPicturesTests
{
    [Theory]
    // The minimap's pieces are made when it starts; the nitro flames flip through pictures no image names.
    [InlineData(false, 2)]
    [InlineData(true, 4)]
    public void Every_picture_shown_while_playing_was_named_when_its_scene_was_built(bool stunt, int level)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        using var run = LevelRun.Open(stunt, level, prepare: game =>
        {
            named.UnionWith(ScenePictures.Named(game.Scenes.PersistentRoots));
            game.Scenes.ContentBuilt += content => named.UnionWith(ScenePictures.Named(content.Roots));
        });
        var shown = new SortedSet<string>(StringComparer.Ordinal);
        int frame = 0;
        run.PlayThrough(() =>
        {
            if (frame++ % 5 != 0)
                return;
            foreach (var image in run.Game.FindComponents<Image>())
                if (image.Enabled && image.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(image.Picture))
                    shown.Add(image.Picture);
        });

        Assert.NotEmpty(shown);
        Assert.DoesNotContain(shown, p => !named.Contains(p));
    }
}
