using Game.Assets;
using Game.DataBinding;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>The icon a model shows: each load replaces the handle held before and puts its sprite in the property.</summary>
internal sealed class IconSlot(ISpriteAssetLoader loader, BindableProperty<Sprite?> target)
{
    private AssetHandle<Sprite>? _handle;

    /// <summary>Starts the load without waiting; a failed load leaves the icon as it was and is reported.</summary>
    public void Load(string address, string context) => LoadAsync(address).Forget(context);

    public void Release()
    {
        if (_handle is { IsValid: true } held)
        {
            loader.Release(held);
        }

        _handle = null;
    }

    private async Task LoadAsync(string address)
    {
        var loaded = await loader.LoadSpriteAsync(address).ConfigureAwait(true);
        var previous = _handle;
        _handle = loaded;
        if (previous is { IsValid: true } && !ReferenceEquals(previous, loaded))
        {
            loader.Release(previous);
        }

        target.Value = loaded.Result;
    }
}
