using Game.Assets;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>
/// Icons of reward displays, loaded by asset address and held until the display is rebuilt. Addresses come from
/// backend data, so one the catalogue does not hold is a warning and an empty icon, never a failed reward.
/// </summary>
public sealed class RewardIcons(ISpriteAssetLoader loader, string owner)
{
    private readonly ISpriteAssetLoader _loader = loader ?? throw new ArgumentNullException(nameof(loader));
    private readonly List<AssetHandle<Sprite>> _held = [];

    public async Task<Sprite?> LoadAsync(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        try
        {
            var handle = await _loader.LoadSpriteAsync(address).ConfigureAwait(true);
            _held.Add(handle);
            return handle.Result;
        }
        catch (Exception e) when (e is AssetNotFoundException or InvalidDataException or ArgumentException)
        {
            EngineConsole.LogWarning($"[{owner}] No icon at asset address '{address}': {e.Message}");
            return null;
        }
    }

    public void ReleaseAll()
    {
        foreach (var handle in _held)
        {
            _loader.Release(handle);
        }

        _held.Clear();
    }
}
