namespace Sweepshot.Engine.Rendering;

/// <summary>The states of an animator, tried in order: the first whose parameter has its value wins.</summary>
public sealed class AnimatorController(string name = "controller")
{
    private readonly List<AnimatorState> _states = [];

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Grows when a state is added, so animators rebind their bones.</summary>
    internal int Version { get; private set; }

    public AnimatorState AddState(string name, string? parameter, int value, AnimationClip clip)
    {
        var s = new AnimatorState(name, parameter, value, clip);
        _states.Add(s);
        Version++;
        return s;
    }

    public AnimatorState AddState(string name, string? parameter, int value, Pose pose) =>
        AddState(name, parameter, value, AnimationClip.Hold(pose));

    /// <summary>A state chosen when no other matches.</summary>
    public AnimatorState AddDefaultState(string name, Pose pose) => AddState(name, null, 0, AnimationClip.Hold(pose));

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
            if (s.Name == name) return s;
        return null;
    }

    internal AnimatorState? Select(Animator animator)
    {
        AnimatorState? fallback = null;
        foreach (AnimatorState s in _states)
        {
            if (s.Parameter is null) { fallback ??= s; continue; }
            if (animator.GetInteger(s.Parameter) == s.Value) return s;
        }
        return fallback;
    }
}
