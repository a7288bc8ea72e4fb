namespace Sweepshot.App.Host;

/// <summary>The scenes the app can start in.</summary>
public enum StartScene { Game, PhysicsLab }
