/*
 * Covers playing and stopping sounds that are looked up by the name of a scene object, through a
 * small script that stands in the scene as the caller.
 */
namespace CityBus.Game.Tests.Core;

using CityBus.Engine;

public class SoundsTests
{
    public class Clicker : ScriptComponent
    {
        public void Click() => Sounds.PlayClick(this);
    }

    [Fact]
    public void The_click_plays_the_audio_source_of_the_object_named_buttonclick()
    {
        using var game = new TestGame();
        CityBus.Engine.Audio.AudioSource click = null!;
        Clicker clicker = null!;
        game.Scene(SceneNames.MainMenu, c =>
        {
            click = c.Sound("buttonclick");
            // Differs from the one above only in case, so its play count of zero shows that the
            // match is case-sensitive.
            c.Sound("ButtonClick");
            clicker = c.Script<Clicker>("Menu");
        });
        game.Open(SceneNames.MainMenu);

        clicker.Click();
        clicker.Click();

        Assert.Equal(2, click.PlayCount);
        Assert.Equal(0, game.Game.FindIncludingInactive("ButtonClick")!.GetComponent<CityBus.Engine.Audio.AudioSource>()!.PlayCount);
    }

    [Fact]
    public void A_missing_sound_object_is_a_warning_not_a_failure()
    {
        using var game = new TestGame();
        Clicker clicker = null!;
        game.Scene(SceneNames.MainMenu, c => clicker = c.Script<Clicker>("Menu"));
        game.Open(SceneNames.MainMenu);

        clicker.Click();
        // Stopping a sound whose object is absent must also pass without an error in the log.
        Sounds.Stop(clicker, "MainMenuSound");

        Assert.True(game.LoggedWarningContaining("no sound object 'buttonclick'"));
        Assert.Equal(0, game.Game.Log.ErrorCount);
    }
}
