/// <summary>The one place the game loop reports to the publisher's integration bridge.</summary>
internal static class LevelReports
{
    public static void InitAwake() { }

    public static void OnLevelStart(int level) { _ = level; }

    public static void OnLevelFinish(int level) { _ = level; }

    public static void OnLevelLose(int level) { _ = level; }
}
