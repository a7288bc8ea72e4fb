using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>A health bar that floats 2 units above the fighter it follows; the fill shrinks from the right.</summary>
public class StatusBar : Component
{
    public Transform StatusBarTransform = null!;
    public Label TextName = null!;
    public RectTransform RectHealthMask = null!;
    public RectMask HealthMask = null!;
    private Transform? _targetChatacter;
    private float _maxHealth;
    private float _healthMaskWidth;
    private RectTransform? _rect;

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

    protected override void OnFrame() => UpdatePosition();

    public void UpdatePosition()
    {
        if (_targetChatacter is null || Camera.Main(Scene) is not { } camera) return;
        Vector3 p = _targetChatacter.Position + new Vector3(0f, 2f, 0f);
        Vector3 screen = camera.WorldToScreenPoint(p);
        _rect ??= StatusBarTransform.SceneObject.GetComponent<RectTransform>();
        _rect!.SetScreenPosition(new Vector2(screen.X, screen.Y));
    }

    public void DestroyStatusBar()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
