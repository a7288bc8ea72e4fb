/*
 * Lays out the lab's on-screen panel, button and toggle, and keeps the text current. Build makes
 * the canvas and this component, then places each element through Ui, with Text adding a label to
 * what Ui returns. Input goes out through two handlers, one switching the right ragdoll's arm and
 * one setting the scene's time scale. State comes back in OnFrame, which polls the LabController
 * given to Build.
 */
using System.Numerics;
using Sweepshot.App.Rendering;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;
using Color = Sweepshot.Engine.Color;

namespace Sweepshot.App.Scenes.Physicslab;

/// <summary>The lab's interface: a caption, live counters, the limp arm's state, a button and a toggle.</summary>
public sealed class LabHud : Component
{
    public Label Status { get; private set; } = null!;
    public Label Arm { get; private set; } = null!;
    public Toggle SlowMotion { get; private set; } = null!;
    public Button Limp { get; private set; } = null!;
    private LabController _lab = null!;

    public static LabHud Build(Scene scene, LabController lab)
    {
        SceneObject canvasObject = scene.CreateObject("Lab canvas");
        canvasObject.AddComponent<Canvas>().ReferenceSize = new Vector2(GameArea.ReferenceWidth, GameArea.ReferenceHeight);
        LabHud hud = canvasObject.AddComponent<LabHud>();
        // OnFrame reads this, so it must be set before the component's first frame.
        hud._lab = lab;

        SceneObject panel = Ui(scene, canvasObject, "Panel", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(492f, 170f), new Vector2(0.5f, 1f));
        Image back = panel.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.1f, 0.16f, 0.72f);
        back.CornerRadius = 28f;

        // Rows are measured down from the panel's top, each 1.3 times its font size high: the
        // title spans 18 to 75.2, the status starts at 76, and the arm line ends at 145.2, inside
        // the panel's 170.
        Label title = Text(scene, panel, "Title", new Vector2(0f, -18f), 44f, "Physics lab");
        title.Outline = new Color(0.05f, 0.07f, 0.12f);
        title.Bold = true;
        hud.Status = Text(scene, panel, "Status", new Vector2(0f, -76f), 26f, "");
        hud.Arm = Text(scene, panel, "Arm", new Vector2(0f, -114f), 24f, "");
        hud.Arm.Color = Color.FromHex("#FFD866");

        SceneObject buttonObject = Ui(scene, canvasObject, "Limp button", new Vector2(0.5f, 0f), new Vector2(-110f, 40f), new Vector2(200f, 84f), new Vector2(0.5f, 0f));
        Image buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Color = Color.FromHex("#FFB020");
        buttonImage.CornerRadius = 42f;
        hud.Limp = buttonObject.AddComponent<Button>();
        // Flips whatever state the arm is in. LimpCycle changes only the left ragdoll, so the two
        // do not undo each other.
        hud.Limp.Clicked += () => lab.Right.SetArmLimp(!lab.Right.ArmLimp);
        Label buttonLabel = Text(scene, buttonObject, "Label", Vector2.Zero, 30f, "LIMP");
        buttonLabel.Bold = true;
        buttonLabel.Shadow = new Color(0f, 0f, 0f, 0.35f);
        (buttonLabel.SceneObject.GetComponent<RectTransform>()!).Pivot = new Vector2(0.5f, 0.5f);
        // Text anchors a label to its parent's top centre; with pivot and anchors moved to the
        // middle, the zero position means centred on the button.
        buttonLabel.SceneObject.GetComponent<RectTransform>()!.AnchorMin = buttonLabel.SceneObject.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 0.5f);

        SceneObject toggleObject = Ui(scene, canvasObject, "Slow toggle", new Vector2(0.5f, 0f), new Vector2(120f, 40f), new Vector2(200f, 84f), new Vector2(0.5f, 0f));
        Image track = toggleObject.AddComponent<Image>();
        track.Color = Color.FromHex("#2B3245");
        track.CornerRadius = 42f;
        hud.SlowMotion = toggleObject.AddComponent<Toggle>();
        // A 68 high knob in the 84 high track leaves 8 above and below, matching its inset of 8
        // from the right. Each corner radius is half the height, which rounds the ends fully.
        SceneObject knobObject = Ui(scene, toggleObject, "Knob", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(68f, 68f), new Vector2(1f, 0.5f));
        Image knob = knobObject.AddComponent<Image>();
        knob.Color = Color.FromHex("#3DDC97");
        knob.CornerRadius = 34f;
        hud.SlowMotion.Graphic = knob;
        Label slow = Text(scene, toggleObject, "Label", new Vector2(-30f, 0f), 26f, "SLOW");
        slow.SceneObject.GetComponent<RectTransform>()!.AnchorMin = slow.SceneObject.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 0.5f);
        slow.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        slow.Bold = true;
        // Runs only when the toggle changes, so Build leaves the time scale as it finds it.
        hud.SlowMotion.ValueChanged += on => scene.Time.TimeScale = on ? 0.25f : 1f;
        return hud;
    }

    /// <summary>
    /// The counters never go below zero, so this start value differs from the first reading and
    /// forces the first status text.
    /// </summary>
    private (int Hits, int Bounces, int InFlight) _shown = (-1, -1, -1);

    protected override void OnFrame()
    {
        // Text only when a counter moved, so a quiet frame allocates nothing.
        var now = (_lab.Hits, _lab.Bounces, _lab.InFlight);
        if (now != _shown)
        {
            _shown = now;
            Status.Text = _lab.Status();
        }
        Arm.Text = _lab.Left.ArmLimp ? "blue left arm: limp" : "blue left arm: holding";
    }

    private static SceneObject Ui(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        SceneObject o = scene.CreateObject(name, parent.Transform);
        RectTransform rt = o.AddComponent<RectTransform>();
        // Both anchors share one point, so the element takes the size given instead of stretching
        // with its parent.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return o;
    }

    private static Label Text(Scene scene, SceneObject parent, string name, Vector2 position, float size, string text)
    {
        SceneObject o = Ui(scene, parent, name, new Vector2(0.5f, 1f), position, new Vector2(460f, size * 1.3f), new Vector2(0.5f, 1f));
        Label l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = Color.White;
        return l;
    }
}
