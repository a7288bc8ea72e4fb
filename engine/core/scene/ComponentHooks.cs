/*
 * Finds by reflection which frame, physics-step and pause hooks a component type overrides, and
 * caches the answer by type, so the scene can leave out calls to empty base hooks.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Sweepshot.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal sealed record ComponentHooks(bool Frame, bool PhysicsStep, bool ApplicationPaused, bool PictureOnly)
{
    internal const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For([DynamicallyAccessedMembers(Methods)] Type type)
    {
        if (Cache.TryGetValue(type, out ComponentHooks? known)) return known;
        var made = new ComponentHooks(Overrides(type, "OnFrame"), Overrides(type, "OnPhysicsStep"), Overrides(type, "OnApplicationPaused"), typeof(IPictureOnly).IsAssignableFrom(type));
        // Threads that build the same type's record at once all get back the one stored first.
        return Cache.GetOrAdd(type, made);
    }

    private static bool Overrides([DynamicallyAccessedMembers(Methods)] Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An OnFrame left as inherited has Component on both sides, giving false; an override in
        // the type or in a class between gives true.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
