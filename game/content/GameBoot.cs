using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Audio;
using Sweepshot.Engine.Rendering;
using Sweepshot.Engine.UI;

/// <summary>Builds the whole game scene: camera and rig, light and sky, the controllers, the screens and the sound.</summary>
public static class GameBoot
{
    private const int EffectSources = 6;

    public static GameStats Stats { get; private set; } = new();

    /// <summary>What runs once per process before the first scene: the integration package's start-up.</summary>
    public static readonly Action<Scene>[] StartupHooks = [Nolt.Client.Integration.Runtime.Subsystem.IntegrationSubsystem.Initialize];

    /// <summary>Fills a fresh scene with the game. Resets the game's process-wide state first, so a new scene starts clean.</summary>
    public static void Load(Scene scene)
    {
        ResetProcessState(scene);
        BuildLight(scene);

        SceneObject groupObject = scene.CreateObject("Target Group");
        TargetGroup group = groupObject.AddComponent<TargetGroup>();
        BuildCamera(scene, group);

        SceneObject support = scene.CreateObject("Supporting Element");
        SupportingElementTargetGroup supporting = support.AddComponent<SupportingElementTargetGroup>();
        supporting.OffsetY = 1.6f;
        SceneObject fulcrum = scene.CreateObject("Fulcrum");
        scene.CreateObject("Shadows").AddComponent<BlobShadows>();
        scene.CreateObject("Hop Feel").AddComponent<HopFeel>();

        SoundController sound = BuildSound(scene);
        // The player's volume reaches the audio from the first sound on.
        PlayerSettings.Of(scene);

        SceneObject controllerObject = scene.CreateObject("Game Controller");
        GameController controller = controllerObject.AddComponent<GameController>();
        SceneObject inputObject = scene.CreateObject("Touch Input");
        PlayerUIInput touch = inputObject.AddComponent<PlayerUIInput>();
        // The fighter's own tap rule fires the shots; a second rule on the same tap would fire twice.
        touch.Enabled = false;

        LevelController levels = BuildLevels(scene, touch, group, fulcrum, support);

        EventSystem.Of(scene);
        UiController ui = UiBuilder.Build(scene);

        controller.ControllerUI = ui;
        controller.ControllerLevel = levels;
        controller.ControllerSound = sound;
    }

    private static void ResetProcessState(Scene scene)
    {
        GameController.Controller = null!;
        GameController.CurrentSkinData = null;
        Config.Reset(scene.Assets);
        Stats = new GameStats();
        FighterBuilder.ResetGroups();
    }

    private static void BuildLight(Scene scene)
    {
        SceneObject lightObject = scene.CreateObject("Light");
        Light light = lightObject.AddComponent<Light>();
        // The default day; each level puts its own sky and light on these while it is played (LevelSky).
        SkyAsset day = SkyAsset.Day;
        light.Direction = LevelSky.SunDirection(day.SunElevation, day.SunAzimuth);
        light.Color = Color.FromHex(day.SunColor);
        light.Intensity = day.SunIntensity;
        light.Ambient = Color.FromHex(day.Ambient);
        Sky sky = lightObject.AddComponent<Sky>();
        sky.Top = Color.FromHex(day.Top);
        sky.Bottom = Color.FromHex(day.Bottom);
        sky.Haze = day.Haze;
    }

    private static void BuildCamera(Scene scene, TargetGroup group)
    {
        SceneObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 18f;
        camera.Background = Palette.SkyBottom;
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 3f, -16f), Geometry.Euler(6f, 0f, 0f));
        // The staging reads the moment before the rig frames it, so a change of phase shows the same frame.
        StageFraming stage = cameraObject.AddComponent<StageFraming>();
        CameraRig rig = cameraObject.AddComponent<CameraRig>();
        stage.Rig = rig;
        rig.Group = group;
        // A three-quarter view from the player's side: the fight's width shrinks on a tall screen, so both
        // fighters can stand large; each member is fitted in the view's own frame, not in a sphere.
        rig.Pitch = 7f;
        rig.Yaw = 45f;
        rig.FitInView = true;
        rig.Margin = 1f;
        // About the fight's own distance: a hop, framed on the player alone, keeps the fighters' size.
        rig.MinDistance = 24f;
        rig.Damping = 0.15f;
        rig.LeadTime = 0.35f;
        // The player's side carries two of the three members: lean the frame toward the enemy to centre the pair.
        rig.FramingOffset = new Vector3(0.6f, -0.6f, 0f);
        // A wider window frames the fight exactly as the portrait screen does and shows the roofs around
        // it: the camera, and with it the aim, is the same in every shape of window.
        rig.MaxFitAspect = UiBuilder.ReferenceSize.X / UiBuilder.ReferenceSize.Y;
    }

    private static LevelController BuildLevels(Scene scene, PlayerUIInput touch, TargetGroup group, SceneObject fulcrum, SceneObject support)
    {
        SceneObject levelsObject = scene.CreateObject("Levels");
        LevelController levels = levelsObject.AddComponent<LevelController>();
        levels.PlayerUiInput = touch;
        levels.PlayerPref = FighterBuilder.PlayerTemplate(Content.Projectile);
        levels.TargetGroup = group;
        levels.BetweenArenasCurveY = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 2.5f), new Keyframe(1f, 0f));
        levels.FulcrumTransform = fulcrum.Transform;
        levels.SupportingElementTargetGroup = support.Transform;
        return levels;
    }

    private static SoundController BuildSound(Scene scene)
    {
        SceneObject o = scene.CreateObject("Sound");
        SoundController sound = o.AddComponent<SoundController>();
        SceneObject musicObject = scene.CreateObject("Music", o.Transform);
        AudioSource music = musicObject.AddComponent<AudioSource>();
        music.Clip = SoundBank.Get(SoundBank.Music);
        music.Loop = true;
        music.Volume = 0.45f;
        music.PlayOnCreate = true;
        sound.AudioSourceOst = music;
        for (int i = 0; i < EffectSources; i++)
        {
            SceneObject e = scene.CreateObject($"Effect {i + 1}", o.Transform);
            AudioSource source = e.AddComponent<AudioSource>();
            source.Volume = 0.9f;
            sound.ListAudioSourceEffects.Add(source);
        }
        return sound;
    }
}
