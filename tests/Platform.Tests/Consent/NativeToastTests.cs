/*
 * Checks the toast messages: how long one stays, that later ones wait their turn, and that they
 * follow real time and leave the pointer alone. The tests advance the headless game in frames or
 * seconds and read CurrentText, which is null once no toast is up.
 */
namespace CityBus.Platform.Tests.Consent;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.UI;
using CityBus.Platform.Ads;
using CityBus.Platform.Consent;
using CityBus.Platform.Tests.Ads;

public class NativeToastTests
{
    const string Message = "Sorry! no Video is available Right Now Try again Later";

    [Fact]
    public void A_long_toast_shows_its_text_at_the_bottom_centre_for_three_and_a_half_seconds()
    {
        using var game = new OverlayGame();
        var toast = game.Platform.Toast;

        toast.ShowLongToast(Message);
        game.Frames(1);

        var text = game.Visible("Toast");
        Assert.Equal(Message, text.GetComponent<Text>()!.Content);
        var rect = game.RectOf(game.Visible("ToastPanel"));
        var window = game.Game.Ui.WindowSize;
        Assert.Equal(window.X / 2, rect.Center.X, 0.5f);
        // Y grows downwards. In a window 1000 high, the panel's top edge must lie below 700 and
        // its bottom edge above 1000.
        Assert.True(rect.Bottom < window.Y && rect.Top > window.Y * 0.7f, $"the toast sits at {rect}");
        Assert.Empty(game.Overflows());

        // Brackets the 3.5 seconds: still up after 3.3 and gone after 3.6, so the exact frame does
        // not matter.
        game.Seconds(3.3);
        Assert.Equal(Message, toast.CurrentText);
        game.Seconds(0.3);
        Assert.Null(toast.CurrentText);
        Assert.Null(game.Find("Toast"));
    }

    [Fact]
    public void Toasts_asked_for_while_one_shows_follow_it_in_turn()
    {
        using var game = new OverlayGame();
        var toast = game.Platform.Toast;

        toast.ShowLongToast("first");
        toast.ShowShortToast("second");
        game.Seconds(1);
        Assert.Equal("first", toast.CurrentText);
        // Four seconds in, the first toast's 3.5 are over and the second has been up for about
        // half a second. Two seconds later it is gone too.
        game.Seconds(3);
        Assert.Equal("second", toast.CurrentText);
        game.Seconds(2);

        Assert.Null(toast.CurrentText);
        Assert.Equal(["first", "second"], toast.History);
    }

    [Fact]
    public void The_toast_counts_real_time_and_never_takes_the_pointer()
    {
        SceneObject button = null!;
        using var game = new OverlayGame(scene: c =>
        {
            var canvas = c.Add(new SceneObject("Canvas"));
            canvas.AddComponent<Canvas>();
            // Sits at the bottom centre, where the toast appears, so the toast would cover it if
            // it took the pointer.
            button = OverlayUi.Place(canvas, "Buy", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1200, 160));
            OverlayUi.Paint(button, Rgba.White);
            button.AddComponent<Button>();
        });
        game.Game.Time.TimeScale = 0;

        game.Platform.Toast.ShowLongToast(Message);
        game.Frames(1);
        Assert.False(game.Game.Ui.IsCovered(button, out _));

        game.Seconds(4);
        Assert.Null(game.Platform.Toast.CurrentText);
    }
}
