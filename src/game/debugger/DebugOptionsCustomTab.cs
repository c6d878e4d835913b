using Tumbleberry.Platform.Debugging;
using Tumbleberry.Platform.Engine;

namespace Game.Debugger;

/// <summary>
/// The game's tabs of the debug panel: every type of the game deriving directly from this one gets a tab under its
/// simple name, once per process, when the first scene has loaded.
/// </summary>
public abstract class DebugOptionsCustomTab
{
    // Every engine's first scene calls the startup, and tests run engines side by side.
    private static readonly Lock Gate = new();
    private static bool _initialized;

    internal static bool IsInitialized => _initialized;

    [RunAfterFirstSceneLoad]
    public static void OnStartup()
    {
        lock (Gate)
        {
            Register();
        }
    }

    /// <summary>Lets a test run the startup again on an empty panel.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _initialized = false;
            DebugPanel.Reset();
        }
    }

    private static void Register()
    {
        if (_initialized)
        {
            return;
        }

        var tabs = typeof(DebugOptionsCustomTab).Assembly.GetTypes()
            .Where(t => t.BaseType == typeof(DebugOptionsCustomTab) && !t.IsAbstract);
        foreach (var type in tabs)
        {
            // A tab that cannot be made throws and leaves the flag down, so nothing is half registered as done.
            var tab = Activator.CreateInstance(type) ?? throw new InvalidOperationException($"The debug tab {type.Name} could not be made.");
            DebugPanel.Options.AddOptionContainer(type.Name, tab);
        }

        _initialized = true;
    }
}

/// <summary>The change plumbing the tabs' options share: a field set only when its value changes.</summary>
internal static class DebugTabFields
{
    /// <summary>Stores <paramref name="value"/> unless it equals the field by T's default equality; true when it changed.</summary>
    public static bool Set<T>(ref T field, T value, Action<string> changed, string propertyName)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }

        field = value;
        changed(propertyName);
        return true;
    }
}
