using System.Globalization;
using System.Reflection;
using Corvane.Core.Caching;
using Corvane.Core.CLogger;

namespace Corvane.Core.Util;

/// <summary>
/// Type, static method and static property lookups by name in the assemblies loaded when this type is
/// first used; answers, misses included, are cached for good.
/// </summary>
public static class ReflectionHelper
{
    private const int Unbounded = int.MaxValue;

    private static readonly Assembly[] Assemblies = AppDomain.CurrentDomain.GetAssemblies();
    private static readonly AutoCache<string, Type?> TypeCache = new(LoadType, Unbounded);
    private static readonly AutoCache<string, AutoCache<string, MethodInfo?>> MethodCache = new(LoadMethodCache, Unbounded);

    /// <summary>How many searches of the assemblies have run; for tests of the cache.</summary>
    internal static int TypeSearches { get; private set; }

    public static bool TryResolveType(string qualifiedTypeName, out Type? type)
    {
        ArgumentNullException.ThrowIfNull(qualifiedTypeName);
        type = TypeCache.GetOrCache(qualifiedTypeName);
        return type is not null;
    }

    public static bool TryResolveStaticMethod(string qualifiedTypeName, string methodName, out MethodInfo? method)
    {
        ArgumentNullException.ThrowIfNull(qualifiedTypeName);
        ArgumentNullException.ThrowIfNull(methodName);
        method = MethodCache.GetOrCache(qualifiedTypeName).GetOrCache(methodName);
        return method is not null;
    }

    /// <summary>Reads a public static property; true when it exists, with the value copied out only when it is a <typeparamref name="T"/>.</summary>
    public static bool TryGetProperty<T>(string qualifiedTypeName, string propertyName, out T? value)
    {
        value = default;
        if (!TryResolveType(qualifiedTypeName, out var type))
        {
            return false;
        }

        var property = type!.GetProperty(propertyName);
        if (property is null)
        {
            return false;
        }

        if (property.GetValue(null) is T typed)
        {
            value = typed;
        }

        return true;
    }

    /// <summary>Creates an instance of the named type with <paramref name="args"/> for its constructor; failures are logged at debug level.</summary>
    public static bool TryResolve<T>(string qualifiedTypeName, out T? result, params object?[]? args)
    {
        result = default;
        if (!TryResolveType(qualifiedTypeName, out var type))
        {
            return false;
        }

        try
        {
            var instance = type!.Assembly.CreateInstance(
                type.FullName ?? string.Empty, false, BindingFlags.Default, null, (object[]?)args, CultureInfo.CurrentCulture, null);
            result = instance is T typed
                ? typed
                : throw new InvalidCastException(string.Format(
                    CultureInfo.InvariantCulture, "{0} is not a {1}.", type.FullName, typeof(T).FullName));
        }
        catch (Exception e)
        {
            Log<T>.Debug(e, "Exception creating instance via ReflectionHelper.TryResolve():");
            result = default;
            return false;
        }

        return true;
    }

    private static Type? LoadType(string name)
    {
        TypeSearches++;
        foreach (var assembly in Assemblies)
        {
            Type? found;
            try
            {
                found = assembly.GetType(name);
            }
            catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException)
            {
                // A malformed name or an assembly that cannot answer: the next one may.
                continue;
            }

            if (!string.IsNullOrEmpty(found?.FullName))
            {
                return found;
            }
        }

        return null;
    }

    private static AutoCache<string, MethodInfo?> LoadMethodCache(string typeName) =>
        new(methodName => TryResolveType(typeName, out var type) ? FindMethod(type!, methodName) : null, Unbounded);

    private static MethodInfo? FindMethod(Type type, string methodName)
    {
        try
        {
            return type.GetMethod(methodName);
        }
        catch (AmbiguousMatchException)
        {
            // Overloads: the first declared public one is as good an answer as the name allows.
            return type.GetMethods().FirstOrDefault(m => m.Name == methodName);
        }
    }
}
