using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Paths;

namespace Tarnwell.Framework.Core.Providers;

public interface IPathProvider
{
    string GetPersistentDataPath();

    string GetDataPath();
}

/// <summary>
/// The engine's folders: the persistent data folder and the shipped data (content) folder, as the host handed
/// them to the framework's engine. Before the host has done so, the folders are resolved as the host resolves
/// them by default.
/// </summary>
public sealed class EnginePathProvider : IPathProvider
{
    private DataPaths? _resolved;

    public string GetPersistentDataPath() => Paths().PersistentDataPath;

    public string GetDataPath() => Paths().ContentPath;

    private DataPaths Paths() =>
        (FrameworkEngine.IsSet ? FrameworkEngine.Current.GetExtension<DataPaths>() : null) ?? (_resolved ??= DataPaths.Resolve());
}

/// <summary>Where the framework keeps its files.</summary>
public static class PathProvider
{
    private static IPathProvider? _instance;

    public static string persistentDataPath => Instance.GetPersistentDataPath();

    public static string dataPath => Instance.GetDataPath();

    private static IPathProvider Instance => _instance ??= new EnginePathProvider();
}
