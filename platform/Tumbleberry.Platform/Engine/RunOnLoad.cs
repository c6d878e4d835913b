using System.Collections.Concurrent;
using System.Reflection;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Engine;

/// <summary>
/// Marks a static, parameterless method the engine calls once, after the first scene it loads (additively or not)
/// has been built and announced. Only methods of assemblies that reference this platform are looked at.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunAfterFirstSceneLoadAttribute : Attribute;

/// <summary>Finds and calls the methods marked <see cref="RunAfterFirstSceneLoadAttribute"/>.</summary>
public static class RunOnLoad
{
    private static readonly string PlatformName = typeof(RunOnLoad).Assembly.GetName().Name!;

    // Assemblies do not change once loaded, so each is searched once per process however many engines run.
    private static readonly ConcurrentDictionary<Assembly, MethodInfo[]> Found = new();

    /// <summary>The marked methods of the loaded assemblies, in assembly then declaration order.</summary>
    public static IReadOnlyList<MethodInfo> MarkedMethods() =>
        [.. AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .OrderBy(a => a.FullName, StringComparer.Ordinal)
            .SelectMany(a => Found.GetOrAdd(a, Search))];

    /// <summary>Calls each marked method; one that throws is logged and the others still run.</summary>
    public static void InvokeAll()
    {
        foreach (var method in MarkedMethods())
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                EngineConsole.LogException(e.InnerException ?? e, $"run-on-load {method.DeclaringType?.FullName}.{method.Name}");
            }
        }
    }

    private static MethodInfo[] Search(Assembly assembly)
    {
        if (assembly != typeof(RunOnLoad).Assembly && !assembly.GetReferencedAssemblies().Any(r => r.Name == PlatformName))
        {
            return [];
        }

        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = [.. e.Types.OfType<Type>()];
        }

        var marked = new List<MethodInfo>();
        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.IsDefined(typeof(RunAfterFirstSceneLoadAttribute), false))
                {
                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    {
                        EngineConsole.LogWarning($"run-on-load: {type.FullName}.{method.Name} takes parameters and is not called.");
                        continue;
                    }

                    marked.Add(method);
                }
            }
        }

        return [.. marked];
    }
}
