using System.Reflection;

namespace Sweepshot.Engine;

/// <summary>
/// Marks a static method <c>static void M(Scene scene)</c> that runs once per process at application
/// start, before the first scene is loaded (the host calls <see cref="StartupHooks.RunBeforeFirstScene"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class BeforeFirstSceneAttribute : Attribute;

public static class StartupHooks
{
    /// <summary>Runs every <see cref="BeforeFirstSceneAttribute"/> method found in the given assemblies, in assembly then declaration order.</summary>
    public static int RunBeforeFirstScene(Scene scene, IEnumerable<Assembly> assemblies)
    {
        int ran = 0;
        foreach (Assembly assembly in assemblies.Distinct())
        {
            foreach (Type type in assembly.GetTypes())
            {
                foreach (MethodInfo m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (m.GetCustomAttribute<BeforeFirstSceneAttribute>() is null) continue;
                    ParameterInfo[] p = m.GetParameters();
                    if (p.Length != 1 || p[0].ParameterType != typeof(Scene))
                        throw new InvalidOperationException($"{type.FullName}.{m.Name} must take one Scene to run before the first scene");
                    m.Invoke(null, [scene]);
                    ran++;
                }
            }
        }
        return ran;
    }

    /// <summary>An assembly and everything it references that is loaded or loadable, starting from the entry point's.</summary>
    public static IReadOnlyList<Assembly> WithReferences(Assembly root)
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>([root]);
        while (queue.Count > 0)
        {
            Assembly a = queue.Dequeue();
            if (!seen.TryAdd(a.FullName ?? a.GetName().Name!, a)) continue;
            foreach (AssemblyName r in a.GetReferencedAssemblies())
            {
                if (r.Name is null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal) || r.Name == "netstandard") continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (FileNotFoundException) { }
            }
        }
        return [.. seen.Values];
    }
}
