/*
 * Halves the player's hit points in a quiet fight at several screen sizes and compares the health
 * mask's clip width with its full width.
 */
using Sweepshot.Engine.UI;

/// <summary>The health bar's fill on screens of other sizes than the canvas's reference.</summary>
public class HealthBarScreenTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    [InlineData(405, 720)]
    public void Half_the_hit_points_show_half_the_fill_whatever_the_screen(int width, int height)
    {
        using var host = new GameHost();
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        host.StartFight(quiet: true);
        Player player = host.Player;
        player.CurrentHP = player._startingHP / 2;

        StatusBar bar = host.Ui.StatusBarPlayer;
        float full = bar.RectHealthMask.Rect.Width;
        ScreenRect shown = bar.HealthMask.ClipRect;
        // CurrentHP is used rather than a flat 0.5 because the integer halving rounds down: from 7
        // it gives 3.
        Assert.Equal(full * player.CurrentHP / player._startingHP, shown.Width, 0.01f);
    }
}
