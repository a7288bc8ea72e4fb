namespace Sweepshot.App.Host;

/// <summary>The desktops the game is built for; each keeps its data and resources in its own place.</summary>
public enum DesktopOs
{
    Linux,
    Windows,
    MacOS,
}
