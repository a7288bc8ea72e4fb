using System.Globalization;
using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;

/// <summary>
/// Where the player stands, shown over a fight under the level caption: the level's name, its place in
/// the list ("4 / 20", with the round from the second time through), a dot per arena (done, this one, to
/// come) and the coin balance.
/// </summary>
public sealed class FightProgress : Component, IPictureOnly
{
    internal Label TextName = null!;
    internal Label TextPlace = null!;
    internal Label TextBalance = null!;
    internal List<Image> Dots = [];

    internal static readonly Color DotDone = Color.FromHex("#3DDC84");
    internal static readonly Color DotNow = Color.White;
    internal static readonly Color DotAhead = new(1f, 1f, 1f, 0.3f);

    private const float DotSpacing = 30f;

    private int _shownIndex = -1;
    private int _shownBalance = int.MinValue;

    /// <summary>The round the level index falls in: 1 on the first time through the list.</summary>
    public static int RoundOf(int levelIndex, int levelCount) => levelCount <= 0 ? 1 : levelIndex / levelCount + 1;

    /// <summary>The place in the list, "4 / 20", led by the round from the second time through.</summary>
    public static string PlaceText(int levelIndex, int levelCount)
    {
        int count = Math.Max(1, levelCount);
        string place = (levelIndex % count + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
        int round = RoundOf(levelIndex, count);
        return round > 1 ? "Round " + round.ToString(CultureInfo.InvariantCulture) + " \u00B7 " + place : place;
    }

    protected override void OnFrame()
    {
        GameController controller = GameController.Controller;
        if (controller is not { IsLive: true }) return;
        int index = controller.CurrentLevelIndex;
        if (index != _shownIndex)
        {
            _shownIndex = index;
            List<Template<Level>> levels = Config.Instance.ListLevels;
            TextName.Text = levels.Count > 0 ? levels[index % levels.Count].Name : "";
            TextPlace.Text = PlaceText(index, levels.Count);
        }
        if (controller.Balance != _shownBalance)
        {
            _shownBalance = controller.Balance;
            TextBalance.Text = _shownBalance.ToString(CultureInfo.InvariantCulture);
        }
        // Once the level is decided the camera comes in close on the winner, and the end card says where the
        // player stands: the close-up keeps the top of the picture to itself.
        bool over = controller.Ending != LevelEnding.None;
        TextName.Enabled = TextPlace.Enabled = !over;
        ShowDots(over ? null : controller.ControllerLevel.CurrentLevel);
    }

    private void ShowDots(Level? level)
    {
        int count = level is { IsLive: true } ? Math.Min(level.ListArenas.Count, Dots.Count) : 0;
        int current = level?.IndexCurrentArena ?? 0;
        for (int i = 0; i < Dots.Count; i++)
        {
            Image dot = Dots[i];
            bool shown = i < count;
            dot.Enabled = shown;
            if (!shown) continue;
            dot.Color = i < current ? DotDone : i == current ? DotNow : DotAhead;
            if (dot.SceneObject.GetComponent<RectTransform>() is { } rt)
                rt.AnchoredPosition = new Vector2((i - (count - 1) / 2f) * DotSpacing, 0f);
        }
    }

    /// <summary>
    /// The lowest screen height (pixels from the bottom) of the captions shown over the screen's columns from
    /// <paramref name="left"/> to <paramref name="right"/>, or null when none stands there: a bar that follows its
    /// fighter up stays under them.
    /// </summary>
    internal float? BottomOver(float left, float right)
    {
        float? bottom = null;
        foreach (Label caption in (ReadOnlySpan<Label>)[TextName, TextPlace])
        {
            if (!caption.IsActiveAndEnabled || caption.Text.Length == 0 || caption.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            (ScreenRect r, Vector2 scale) = rt.Layout;
            float half = MathF.Min(r.Width, caption.EstimatedWidth * scale.X) * 0.5f, mid = r.X + r.Width * 0.5f;
            if (mid + half <= left || mid - half >= right) continue;
            bottom = MathF.Min(bottom ?? float.PositiveInfinity, r.Y);
        }
        return bottom;
    }

    /// <summary>How many arena dots show, and how many of them are done (for tests and the tour).</summary>
    public (int Shown, int Done) DotState()
    {
        int shown = 0, done = 0;
        foreach (Image dot in Dots)
        {
            if (!dot.Enabled) continue;
            shown++;
            if (dot.Color == DotDone) done++;
        }
        return (shown, done);
    }
}
