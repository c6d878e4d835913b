using System.Runtime.CompilerServices;
using Tarnwell.Framework.Core.Errors;

namespace Tarnwell.Framework.Core.Services.Utils;

/// <summary>Helpers for services that load or require other services from their own boot steps.</summary>
public static class ServiceUtils
{
    /// <summary>Registers <paramref name="serviceInstance"/> under <typeparamref name="TKey"/> unless a service is registered there, then returns the registered one.</summary>
    public static TKey LoadDependency<TKey, TValue>(TValue serviceInstance)
        where TKey : IService
        where TValue : IService
    {
        var locator = ServiceLocator.Instance;
        if (!locator.HasService<TKey>())
        {
            locator.LoadServices(new Dictionary<Type, IService?> { [typeof(TKey)] = serviceInstance });
        }

        return locator.GetService<TKey>();
    }

    /// <summary>As <see cref="LoadDependency{TKey,TValue}(TValue)"/> with a new <typeparamref name="TValue"/> (made even when one is registered).</summary>
    public static TKey LoadDependency<TKey, TValue>()
        where TKey : IService
        where TValue : IService, new() => LoadDependency<TKey, TValue>(new TValue());

    /// <exception cref="TWException">60400004 naming the calling file when nothing is registered under <typeparamref name="TKey"/>.</exception>
    public static void CheckPreloadedDependency<TKey>([CallerFilePath] string callerFilePath = "")
        where TKey : IService
    {
        if (!ServiceLocator.Instance.HasService<TKey>())
        {
            throw Missing(callerFilePath);
        }
    }

    /// <exception cref="TWException">60400004 naming the calling file for no value or nothing registered under <typeparamref name="TKey"/>.</exception>
    public static void CheckPreloadedDependency<TKey>(TKey? serviceValue, [CallerFilePath] string callerFilePath = "")
        where TKey : IService
    {
        if (serviceValue is null)
        {
            throw Missing(callerFilePath);
        }

        CheckPreloadedDependency<TKey>(callerFilePath);
    }

    private static TWException Missing(string? callerFilePath)
    {
        var code = TWCoreErrors.ServiceDependencyNotInitializedOrNotFound;
        return new TWException(code, "[" + TWErrorRepository.FormatCode(code) + "] " + CallerName(callerFilePath), null);
    }

    // Either separator: the path is the one the compiler saw, which need not be this system's form.
    private static string CallerName(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return nameof(ServiceUtils);
        }

        var file = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
