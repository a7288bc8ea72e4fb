using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>
/// A level's sky and light, put on the scene's one sun and sky while this level is the one played; a look only,
/// nothing of the fight reads it.
/// </summary>
public sealed class LevelSky : Component, IPictureOnly
{
    private Level _level = null!;
    private Color _top, _bottom, _sun, _ambient;
    private float _intensity, _haze;
    private Vector3 _direction;

    /// <summary>The sun's travel direction from its height and its bearing on the ground (see <see cref="SkyAsset"/>).</summary>
    public static Vector3 SunDirection(float elevationDegrees, float azimuthDegrees)
    {
        float e = elevationDegrees * Geometry.DegToRad, a = azimuthDegrees * Geometry.DegToRad;
        return Vector3.Normalize(new Vector3(MathF.Cos(e) * MathF.Sin(a), -MathF.Sin(e), MathF.Cos(e) * MathF.Cos(a)));
    }

    internal void Init(Level level, Color top, Color bottom, Color sun, float intensity, Vector3 direction, Color ambient, float haze)
    {
        _level = level;
        (_top, _bottom, _sun, _intensity, _direction, _ambient, _haze) = (top, bottom, sun, intensity, direction, ambient, haze);
    }

    protected override void OnFrame()
    {
        if (GameController.Controller is not { IsLive: true } controller || controller.ControllerLevel is not { } levels) return;
        if (!ReferenceEquals(levels.CurrentLevel, _level)) return;
        if (Light.Main(Scene) is { } light)
        {
            light.Direction = _direction;
            light.Color = _sun;
            light.Intensity = _intensity;
            light.Ambient = _ambient;
        }
        if (Sky.Of(Scene) is { } sky)
        {
            sky.Top = _top;
            sky.Bottom = _bottom;
            sky.Haze = _haze;
        }
        if (Camera.Main(Scene) is { } camera) camera.Background = _bottom;
    }
}
