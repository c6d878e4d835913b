using System.Collections.Concurrent;

namespace Tumbleberry.Platform.Bridge.Plugins;

/// <summary>A plugin's static method: takes strings, answers a string or null.</summary>
public delegate string? PluginStaticMethod(string method, IReadOnlyList<string> arguments);

/// <summary>Opening a plugin class that this platform does not have.</summary>
public sealed class PluginNotFoundException : Exception
{
    public const string NoPluginMessage = "no plugin";

    public PluginNotFoundException()
        : base(NoPluginMessage)
    {
    }

    public PluginNotFoundException(string className)
        : base(NoPluginMessage)
    {
        ClassName = className;
    }

    public PluginNotFoundException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public string? ClassName { get; }
}

/// <summary>
/// A handle on a phone plugin's class, opened by its class name; release it when done. The desktop ships no phone
/// plugins, so opening fails with "no plugin" unless a host has installed one.
/// </summary>
public sealed class PluginClass : IDisposable
{
    private static readonly ConcurrentDictionary<string, PluginStaticMethod> Installed = new(StringComparer.Ordinal);

    private readonly PluginStaticMethod _methods;
    private bool _released;

    private PluginClass(string className, PluginStaticMethod methods)
    {
        ClassName = className;
        _methods = methods;
    }

    public string ClassName { get; }

    /// <summary>Opens the named class.</summary>
    /// <exception cref="PluginNotFoundException">The platform has no such plugin.</exception>
    public static PluginClass Open(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return Installed.TryGetValue(className, out var methods)
            ? new PluginClass(className, methods)
            : throw new PluginNotFoundException(className);
    }

    /// <summary>Puts a plugin in place for hosts that bring one; the returned handle takes it away again.</summary>
    public static IDisposable Install(string className, PluginStaticMethod methods)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(methods);
        Installed[className] = methods;
        return new Removal(className, methods);
    }

    public string? CallStatic(string method, params string[] arguments)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        return _methods(method, arguments ?? []);
    }

    public void Dispose() => _released = true;

    private sealed class Removal(string className, PluginStaticMethod methods) : IDisposable
    {
        public void Dispose() => Installed.TryRemove(new KeyValuePair<string, PluginStaticMethod>(className, methods));
    }
}
