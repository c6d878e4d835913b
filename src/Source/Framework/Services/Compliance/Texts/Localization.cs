using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Platform;

namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>
/// The compliance text service: the active language's table, chosen from the system language at start and again
/// when it changes while the app is away; it fills placeholders and localises the registered views. Main thread only.
/// </summary>
public sealed class Localization : ILocalization
{
    private readonly Logger _logger = Logger.Factory.Create<Localization>();
    private readonly IPlatformLayer _platformLayer;
    private readonly LocalizationDefaultArgumentProvider _defaultArgumentProvider;
    private readonly List<ILocalizationView> _viewList = [];
    private readonly Dictionary<LocalizationNames, List<(string Key, string Text)>> _extendedLocalizationValues = [];
    private ILocalizationProvider? _provider;

    /// <summary>Only stores what it is given; the platform layer is first read by <see cref="Initialize"/>.</summary>
    public Localization(ComplianceServiceInternalProvider? serviceProvider, IPlatformLayer platformLayer)
    {
        _platformLayer = platformLayer ?? throw new ArgumentNullException(nameof(platformLayer));
        _defaultArgumentProvider = new LocalizationDefaultArgumentProvider(serviceProvider, platformLayer);
    }

    public LocalizationNames Default => LocalizationNames.EN;

    public LocalizationNames? Current => _provider?.Name;

    public bool IsCurrentNonLatinAlphabet => _provider?.IsNonLatinAlphabet ?? false;

    public void Initialize()
    {
        // Removed first, so a second start leaves one subscription.
        _platformLayer.OnSystemLanguageChanged -= HandleSystemLanguageChange;
        _platformLayer.OnSystemLanguageChanged += HandleSystemLanguageChange;

        if (_platformLayer.Language is { IsResolved: true } language && TrySwitch(language.Name))
        {
            return;
        }

        _logger.Debug("Trying to initialize Default language.");
        if (!TrySwitch(Default))
        {
            throw new InvalidOperationException("COULD NOT create localization instances. Cannot continue!");
        }
    }

    public void Switch(LocalizationNames name)
    {
        if (TrySwitch(name))
        {
            _logger.Debug("Switching by System Language has succeed. New Language={0}", Current);
            NotifyLocalizationViews();
        }
        else
        {
            _logger.Error("Switching by System Language has failed. Language={0}. Please contact with Infra team.", name);
        }
    }

    public bool TrySwitch(LocalizationNames name)
    {
        if (_provider is not null && _provider.Name == name)
        {
            _logger.Debug("Tried to switch on the same language.");
            return true;
        }

        ILocalizationProvider provider;
        try
        {
            provider = LocalizationFactory.CreateProvider(name);
        }
        catch (Exception e) when (e is InvalidOperationException or MissingMemberException)
        {
            _logger.Error(e.Message, e);
            return false;
        }

        if (_extendedLocalizationValues.TryGetValue(provider.Name, out var stored))
        {
            provider.Extend(stored);
        }

        _provider = provider;
        _logger.Debug("Switch to '{0}' localization succeed.", name);
        return true;
    }

    public string GetDefault(string key, params object[] args)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentNullException(nameof(key));
        }

        if (!TryGetText(key, out var text))
        {
            return "{" + key + "}";
        }

        if (!LocalizationKeyConfig.TryGetArgumentInfo(key, out var info))
        {
            return text;
        }

        var builder = new LocalizationTextBuilder(key, text, info.RequiredArgumentNames);
        if (args is { Length: > 0 })
        {
            builder.SetArguments(args);
        }

        // The system's own values go in last, so they win over a caller's value in the same slot.
        SetDefaultArguments(builder);
        if (!builder.IsValid(out var message))
        {
            _logger.Error(message ?? "Localization builder has failed for key '" + key + "'");
        }

        return builder.Get();
    }

    public LocalizationTextBuilder GetBuilder(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentNullException(nameof(key));
        }

        if (!TryGetText(key, out var text))
        {
            return new LocalizationTextBuilder(key, "{" + key + "}");
        }

        if (!LocalizationKeyConfig.TryGetArgumentInfo(key, out var info))
        {
            return new LocalizationTextBuilder(key, text);
        }

        var builder = new LocalizationTextBuilder(key, text, info.RequiredArgumentNames);
        SetDefaultArguments(builder);
        return builder;
    }

    public void RegisterLocalizationView(ILocalizationView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!_viewList.Contains(view))
        {
            _viewList.Add(view);
        }
    }

    public void UnregisterLocalizationView(ILocalizationView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _viewList.Remove(view);
    }

    public void NotifyLocalizationViews()
    {
        // A copy, so a view that registers or unregisters while it is localised doesn't break the walk.
        foreach (var view in _viewList.ToArray())
        {
            if (!view.IsVisible)
            {
                continue;
            }

            try
            {
                view.Localize(this);
            }
            catch (Exception e)
            {
                // One broken view must not leave the others in the old language.
                _logger.Error("An error occurred while localization the view. View=" + view + ", Message=" + e.Message, e);
            }
        }
    }

    public LocalizationNames[] GetAllLocalizations() => Enum.GetValues<LocalizationNames>();

    public void Extend(LocalizationNames name, IReadOnlyList<(string Key, string Text)> values)
    {
        if (values is null || values.Count == 0)
        {
            throw new ArgumentNullException(nameof(values));
        }

        // Stored before the active table sees them, so a table made later gets them even when the active one refuses.
        if (_extendedLocalizationValues.TryGetValue(name, out var stored))
        {
            stored.AddRange(values);
        }
        else
        {
            _extendedLocalizationValues[name] = [.. values];
        }

        if (_provider is not null && _provider.Name == name)
        {
            _provider.Extend(values);
        }
    }

    private bool TryGetText(string key, out string text)
    {
        if (_provider?.Get(key) is { } found)
        {
            text = found;
            return true;
        }

        _logger.Error("'" + key + "' Localization key is not FOUND.");
        text = string.Empty;
        return false;
    }

    private void SetDefaultArguments(LocalizationTextBuilder builder)
    {
        foreach (var name in builder.ArgumentNames!)
        {
            if (_defaultArgumentProvider.TryGet(name, out var value))
            {
                builder.SetArgument(name, value);
            }
        }
    }

    private void HandleSystemLanguageChange(object? sender, LanguageResolveData data)
    {
        if (data.IsResolved)
        {
            Switch(data.Name);
        }
        else
        {
            // An unsupported language keeps the texts in the language in use rather than dropping to English.
            _logger.Error("Switching by System Language has failed.");
        }
    }
}
