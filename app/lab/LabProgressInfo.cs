namespace Sweepshot.App.Lab;

/// <summary>Progress as the coordinator sees it, for the bar or the plain lines.</summary>
public readonly record struct LabProgressInfo(int RunsDone, int RunsTotal, int LevelsDone, int LevelsTotal, double RunsPerSecond, TimeSpan? TimeLeft);
