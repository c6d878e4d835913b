using Tumbleberry.Platform.Paths;

namespace Tarnwell.Framework.Core.Providers;

public interface IPathProvider
{
    string GetPersistentDataPath();

    string GetDataPath();
}

/// <summary>The engine's folders: the persistent data folder and the shipped data (content) folder.</summary>
public sealed class EnginePathProvider : IPathProvider
{
    private readonly DataPaths paths;

    public EnginePathProvider(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        this.paths = paths;
    }

    public string GetPersistentDataPath() => paths.PersistentDataPath;

    public string GetDataPath() => paths.ContentPath;
}

/// <summary>
/// Where the framework keeps its files. Until the host hands over the engine's folders with
/// <see cref="UseEnginePaths"/>, the folders are resolved as the host resolves them by default.
/// </summary>
public static class PathProvider
{
    private static IPathProvider? instance;

    public static string persistentDataPath => Instance.GetPersistentDataPath();

    public static string dataPath => Instance.GetDataPath();

    private static IPathProvider Instance => instance ??= new EnginePathProvider(DataPaths.Resolve());

    /// <summary>Binds the folders the host resolved for its engine (its data flag included).</summary>
    public static void UseEnginePaths(DataPaths paths) => instance = new EnginePathProvider(paths);
}
