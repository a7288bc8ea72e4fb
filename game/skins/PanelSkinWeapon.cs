using Sweepshot.Engine;

/// <summary>
/// The weapon skin shop's panel. Until the shop's content is built it is a bare panel that only shows
/// and hides its object; the skin catalogue work fills it in.
/// </summary>
public class PanelSkinWeapon : Component
{
    private UiController _uiController = null!;

    public UiController Owner => _uiController;

    public void Init(UiController uiController) => _uiController = uiController;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
