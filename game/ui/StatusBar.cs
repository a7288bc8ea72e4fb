using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>A health bar that floats 2 units above the fighter it follows; the fill shrinks from the right.</summary>
public class StatusBar : Component, IPictureOnly
{
    public Transform StatusBarTransform = null!;
    public Label TextName = null!;
    public RectTransform RectHealthMask = null!;
    public RectMask HealthMask = null!;
    private Transform? _targetChatacter;
    private float _maxHealth;
    private float _healthMaskWidth;
    private RectTransform? _rect;
    private CanvasGroup? _group;
    private Character? _fighter;
    private Transform? _fighterOf;
    private FightProgress? _progress;

    // Reference pixels kept clear at the sides and under the top row of buttons and captions.
    private const float SideMargin = 10f;
    private const float TopReserve = 128f;
    private const float FadeSeconds = 0.3f;

    /// <summary>How much of the bar shows (0..1): a bar fades out over a fallen fighter and while a card covers the fight.</summary>
    public float Shown => _group?.Alpha ?? 1f;

    public float MaxHealth => _maxHealth;
    public Transform? Target => _targetChatacter;

    public void Init(Transform targetChatacter, string name, float currentHealth, float maxHealth)
    {
        _targetChatacter = targetChatacter;
        _maxHealth = maxHealth;
        TextName.Text = name;
        // The mask's insets are in reference pixels, so the width must be too, not in screen pixels.
        float scale = RectHealthMask.PixelScale.X;
        _healthMaskWidth = scale != 0f ? RectHealthMask.Rect.Width / scale : RectHealthMask.SizeDelta.X;
        UpdateHealthBar(_maxHealth, currentHealth);
        // A travel cut short by a level load never shows the enemy's bar again; a bar set up for a fighter shows.
        SceneObject.SetActive(true);
    }

    public void UpdateCurrentHealth(float health) => UpdateHealthBar(_maxHealth, health);

    public void UpdateMaxHealth(float currentHealth, float maxHealth)
    {
        _maxHealth = maxHealth;
        UpdateHealthBar(maxHealth, currentHealth);
    }

    public void UpdateHealthBar(float maxHealth, float currentHealth)
    {
        float f = currentHealth / maxHealth;
        // A bar never set up has no maximum yet: 0 / 0 reads as empty.
        f = float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
        HealthMask.Insets = new Vector4(0f, 0f, (1f - f) * _healthMaskWidth, 0f);
    }

    public void SetTarget(Transform targetChatacter) => _targetChatacter = targetChatacter;

    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);

    protected override void OnFrame()
    {
        UpdatePosition();
        Fade();
    }

    // A bar belongs to the fight: over a fallen fighter, or behind a card (win, defeat, shop), it has nothing
    // to say, and through a see-through backdrop it would read as part of the card.
    private bool _wasCovered;

    private void Fade()
    {
        _group ??= GetComponent<CanvasGroup>();
        if (_group is null) return;
        if (!ReferenceEquals(_fighterOf, _targetChatacter))
        {
            _fighterOf = _targetChatacter;
            _fighter = _targetChatacter?.SceneObject.GetComponentInParent<Character>();
        }
        bool fallen = _fighter is { IsLive: true, CurrentHP: <= 0 };
        bool covered = GameController.Controller is { IsLive: true, ControllerUI: { } ui } && ui.IsCardShown;
        float goal = fallen || covered ? 0f : 1f;
        // A card hides the bars at once and its closing (Resume) gives them back at once; a fallen fighter's bar fades.
        if (covered) _group.Alpha = 0f;
        else if (_wasCovered) _group.Alpha = goal;
        else
        {
            float step = Time.UnscaledDeltaTime / FadeSeconds;
            _group.Alpha = goal > _group.Alpha ? MathF.Min(goal, _group.Alpha + step) : MathF.Max(goal, _group.Alpha - step);
        }
        _wasCovered = covered;
    }

    public void UpdatePosition()
    {
        if (_targetChatacter is null || Camera.Main(Scene) is not { } camera) return;
        Vector3 p = _targetChatacter.Position + new Vector3(0f, 2f, 0f);
        Vector3 screen = camera.WorldToScreenPoint(p);
        _rect ??= StatusBarTransform.SceneObject.GetComponent<RectTransform>();
        // Kept whole on the screen, clear of the top row: a fighter near the edge keeps a readable bar.
        (ScreenRect r, Vector2 k) = _rect!.Layout;
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        float half = r.Width * 0.5f, side = SideMargin * k.X;
        float x = w > 2f * (half + side) ? Math.Clamp(screen.X, half + side, w - half - side) : w * 0.5f;
        float top = h - TopReserve * k.Y - r.Height;
        // Under the captions of where the player stands too, where the bar would run into them.
        _progress ??= Scene.FindFirst<FightProgress>();
        if (_progress?.BottomOver(x - half, x + half) is { } captions) top = MathF.Min(top, captions - r.Height);
        float y = Math.Clamp(screen.Y, 0f, MathF.Max(0f, top));
        _rect.SetScreenPosition(new Vector2(x, y));
    }

    public void DestroyStatusBar()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
