namespace Sweepshot.Engine;

/// <summary>
/// Code that runs once per process at application start, before the first scene is loaded. Hooks are
/// listed by the game (no assembly scan), so a trimmed or ahead-of-time compiled build keeps and runs them.
/// </summary>
public static class StartupHooks
{
    /// <summary>Runs the hooks in the order given; returns how many ran.</summary>
    public static int RunBeforeFirstScene(Scene scene, params ReadOnlySpan<Action<Scene>> hooks)
    {
        foreach (Action<Scene> hook in hooks) hook(scene);
        return hooks.Length;
    }
}
