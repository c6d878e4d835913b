using Game.Assets;
using Game.DataBinding;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>Coins as a resource to display; the icon is loaded again after each change of the economy.</summary>
public sealed class CoinResourceModel : IBaseResourceModel, IDisposable
{
    public const string Id = "coins";

    private readonly VfxReferences _vfxReferences;
    private readonly IconSlot _icon;
    private IDisposable? _observer;

    public CoinResourceModel(EconomySystem economy, VfxReferences vfxReferences, ISpriteAssetLoader assets)
    {
        ArgumentNullException.ThrowIfNull(economy);
        ArgumentNullException.ThrowIfNull(assets);
        this._vfxReferences = vfxReferences ?? throw new ArgumentNullException(nameof(vfxReferences));
        _icon = new IconSlot(assets, Image);
        _observer = economy.AddObserver(_ => LoadIcon());

        // Made on first use, often after the economy's last change: waiting for the next one would leave the
        // coins without an icon until the wallet moves.
        LoadIcon();
    }

    public string ResourceId => Id;

    public BindableProperty<Sprite?> Image { get; } = new(null);

    public DooberConfigData DooberConfigForResource => _vfxReferences.CoinsDooberConfig;

    public DooberDestination DooberDestinationType => DooberDestination.Coins;

    private void LoadIcon() => _icon.Load(string.Format(System.Globalization.CultureInfo.InvariantCulture, CurrencyModelBase.CURRENCY_ICON_FORMAT_PATH, Id), "coin icon");

    public void Dispose()
    {
        _observer?.Dispose();
        _observer = null;
        _icon.Release();
    }
}
