using System.Numerics;
using Sweepshot.Engine;
using Sweepshot.Engine.Rendering;

/// <summary>A muzzle flash: a bright star at the muzzle for a few frames after a shot, popping and shrinking.</summary>
public sealed class MuzzleFlash : Component, IPictureOnly
{
    private const float Seconds = 0.07f;
    private MeshRenderer _renderer = null!;
    private float _left;
    private float _turn;

    protected override void OnCreate()
    {
        _renderer = GetComponent<MeshRenderer>()!;
        _renderer.Enabled = false;
    }

    public void Fire()
    {
        _left = Seconds;
        // A new turn per shot (from the shot count, not the game's random generator) so flashes differ.
        _turn = (_turn + 47f) % 360f;
        _renderer.Enabled = true;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _renderer.Enabled = false;
            return;
        }
        Apply();
    }

    private void Apply()
    {
        float k = _left / Seconds;
        Transform.LocalScale = new Vector3(1.1f + 1.1f * k);
        Transform.LocalRotation = Geometry.Euler(_turn, 0f, 0f);
    }
}
