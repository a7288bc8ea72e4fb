/// <summary>The one place the game loop reports to the publisher's integration bridge.</summary>
internal static class LevelReports
{
    public static void InitAwake() => IntegrationManager.InitAwake();

    public static void OnLevelStart(int level) => IntegrationManager.OnLevelStart(level);

    public static void OnLevelFinish(int level) => IntegrationManager.OnLevelFinish(level);

    public static void OnLevelLose(int level) => IntegrationManager.OnLevelLose(level);
}
