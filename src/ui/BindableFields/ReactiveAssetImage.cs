/*
 * Puts a sprite on the image from two sources: changes of the property given to BindTo, and assets
 * loaded by LoadSpriteAsync. Both end in UpdateSprite, so whichever arrives last is what shows.
 * OnDestroy releases the stored handle and ends the property subscription.
 */
using Game.Assets;
using Game.DataBinding;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>
/// Drives the image on its object from a sprite property: opaque white with a sprite, fully transparent
/// without one, so an empty slot shows nothing.
/// </summary>
public sealed class ReactiveAssetImage : Behaviour
{
    private BindableProperty<Sprite?>? _spriteAddressBindableProperty;
    private AssetHandle<Sprite>? _spriteHandle;
    private ISpriteAssetLoader? _assets;

    /// <summary>
    /// Looks the component up at every read and adds one if the object has none, so reading this
    /// can change the object.
    /// </summary>
    public Image Image => SceneObject.GetComponent<Image>() ?? SceneObject.AddComponent<Image>();

    [Injected(Optional = true)]
    public void Construct(ISpriteAssetLoader assets) => _assets = assets;

    public void BindTo(BindableProperty<Sprite?> sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // The old property is let go first, so its later changes cannot overwrite the new one's
        // sprite.
        _spriteAddressBindableProperty?.UnsubscribeFromChanged(OnImageChanged);
        _spriteAddressBindableProperty = sprite;
        sprite.SubscribeToChanged(OnImageChanged);
    }

    public void OnImageChanged(Sprite? sprite) => UpdateSprite(sprite);

    public void UpdateSprite(Sprite? sprite)
    {
        var image = Image;
        image.Sprite = sprite;
        image.Color = sprite is not null ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 0f);
    }

    public async Task LoadSpriteAsync(string address)
    {
        // Injection is optional, so the loader may be missing; binding to a property works without
        // it.
        var assets = _assets ?? throw new InvalidOperationException("The image has no asset loader.");
        var handle = await assets.LoadSpriteAsync(address);
        _spriteHandle = handle;
        UpdateSprite(handle.Result);
    }

    protected override void OnDestroy()
    {
        if (_spriteHandle is { IsValid: true } handle)
        {
            _assets?.Release(handle);
        }

        _spriteHandle = null;
        _spriteAddressBindableProperty?.UnsubscribeFromChanged(OnImageChanged);
    }
}
