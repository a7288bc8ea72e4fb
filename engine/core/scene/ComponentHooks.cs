using System.Collections.Concurrent;
using System.Reflection;

namespace Sweepshot.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal sealed record ComponentHooks(bool Frame, bool PhysicsStep, bool ApplicationPaused)
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(
        Overrides(t, "OnFrame"),
        Overrides(t, "OnPhysicsStep"),
        Overrides(t, "OnApplicationPaused")));

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
