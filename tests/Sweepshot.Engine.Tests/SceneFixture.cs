/*
 * Builds a scene on in-memory services made from a seed, runs it by a chosen frame time, and keeps
 * its log lines for tests to inspect.
 */
namespace Sweepshot.Engine.Tests;

/// <summary>A scene with in-memory services whose log lines can be read back.</summary>
internal sealed class SceneFixture
{
    public const float Frame = 1f / 60f;

    public SceneFixture(int seed = 0)
    {
        Services = SceneServices.InMemory(seed);
        // Attached before the scene is built, so lines logged during its construction are kept
        // too. Property initializers run before this body, so Lines already exists.
        Services.Log.AddSink(Lines);
        Scene = new Scene(Services);
    }

    public SceneServices Services { get; }
    public Scene Scene { get; }
    public MemoryLogSink Lines { get; } = new();

    public void Run(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Scene.RunFrame(dt);
    }

    public T Add<T>(string name = "obj") where T : Component, new() => Scene.CreateObject(name).AddComponent<T>();
}
