using System.Text.Json;
using Tarnwell.Utils;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Utils;

public static class ScriptableUtils
{
    /// <summary>A deep copy of a data asset with its dependencies injected by the container.</summary>
    public static M CreateContainerClone<M>(M soToClone, DependencyContainer diContainer)
        where M : class
    {
        ArgumentNullException.ThrowIfNull(soToClone);
        ArgumentNullException.ThrowIfNull(diContainer);
        var copy = ObjectCopier.Clone(soToClone)!;
        diContainer.Inject(copy);
        return copy;
    }
}

public static class EngineComponentExtensionMethods
{
    public static M AddOrGetComponent<M>(this SceneObject sceneObject)
        where M : Component, new()
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<M>() ?? sceneObject.AddComponent<M>();
    }
}

public static class AssetUtils
{
    /// <summary>Reads the JSON file under <paramref name="assetName"/> as an <typeparamref name="M"/>; a missing key faults the task.</summary>
    public static async Task<M> LoadAssetAsync<M>(AssetCatalogue catalogue, string assetName, JsonSerializerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var text = await catalogue.LoadTextAsync(assetName, ".json").ConfigureAwait(true);
        return JsonSerializer.Deserialize<M>(text, options ?? JsonSerializerOptions.Default)
            ?? throw new JsonException($"Asset '{assetName}' holds no value.");
    }
}
