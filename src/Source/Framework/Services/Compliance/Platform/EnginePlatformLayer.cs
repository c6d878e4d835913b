/*
 * Gives the compliance code its access to the engine and keeps track of the device language.
 * Initialize comes first: it settles the canvas order and the orientation, which
 * LoadDialogRootView later applies to the dialog root, and it creates the broadcaster that answers
 * reachability. It also subscribes to the resume event, after which each resume runs
 * CheckLanguage. That method updates the stored language and raises an event only when the device
 * language differs from the last one seen.
 */
using System.Numerics;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.Compliance.Platform;

/// <summary>
/// The compliance layer's window on the engine: the device language (read again on every resume), the dialog root
/// made from the "Compliance" template, reachability, links and quitting. Failures are logged and reported by the
/// result; nothing throws. Main thread only.
/// </summary>
public class EnginePlatformLayer : IPlatformLayer
{
    public const string PrefabName = Dialogs.ComplianceTemplate.Key;
    public const string EventSystemName = "EventSystem";
    /// <summary>
    /// This is 32767, the highest value a short can hold, so an override from the context can only
    /// keep or lower it.
    /// </summary>
    public const short DefaultCanvasSortingOrder = short.MaxValue;

    private static readonly Vector2 Landscape = new(1920, 1080);
    private static readonly Vector2 Portrait = new(1080, 1920);

    private readonly Logger _logger = Logger.Factory.Create<EnginePlatformLayer>();
    /// <summary>
    /// Called anew for each check and each GetSystemLanguage call; the result is not cached behind
    /// it.
    /// </summary>
    private readonly Func<SystemLanguage> _deviceLanguage;
    private readonly Func<string, string?> _textResources;
    private short _canvasSortingOrder = DefaultCanvasSortingOrder;
    private bool _landscape;
    /// <summary>
    /// Null until Initialize has run; IsInternetReachable answers false until then.
    /// </summary>
    private EnginePlatformBroadcaster? _platformBroadcaster;

    public EnginePlatformLayer()
        : this(null, null)
    {
    }

    /// <param name="deviceLanguage">Where the device language is read; the device's facts when none is given.</param>
    /// <param name="textResources">The app's text resources by path; none when not given.</param>
    public EnginePlatformLayer(Func<SystemLanguage>? deviceLanguage, Func<string, string?>? textResources)
    {
        _deviceLanguage = deviceLanguage ?? (() => DeviceFacts.Language);
        _textResources = textResources ?? (_ => null);
    }

    public event EventHandler<LanguageResolveData>? OnSystemLanguageChanged;

    public string AppName => ApplicationFacts.ProductName;

    /// <summary>
    /// Null until the first CheckLanguage in Initialize, and set from then on.
    /// </summary>
    public LanguageResolveData? Language { get; private set; }

    public SystemLanguage? CurrentNative { get; private set; }

    public short CanvasSortingOrder => _canvasSortingOrder;

    public bool IsLandscape => _landscape;

    /// <summary>
    /// The texts' language of a device language; false, and English, for one without a table of its own (the generic
    /// Chinese among them: which of the two scripts it means is unknown).
    /// </summary>
    public static bool TryGetLocalizationName(SystemLanguage language, out LocalizationNames name)
    {
        // The nullable result keeps two cases apart that both end in EN: English gives EN and
        // true, generic Chinese gives EN and false.
        LocalizationNames? found = language switch
        {
            SystemLanguage.English => LocalizationNames.EN,
            SystemLanguage.German => LocalizationNames.DE,
            SystemLanguage.Spanish => LocalizationNames.ES,
            SystemLanguage.French => LocalizationNames.FR,
            SystemLanguage.Italian => LocalizationNames.IT,
            SystemLanguage.ChineseSimplified => LocalizationNames.CH,
            SystemLanguage.Japanese => LocalizationNames.JP,
            SystemLanguage.Korean => LocalizationNames.KR,
            SystemLanguage.Russian => LocalizationNames.RU,
            SystemLanguage.ChineseTraditional => LocalizationNames.CH_TW,
            _ => null,
        };
        name = found ?? LocalizationNames.EN;
        return found.HasValue;
    }

    /// <summary>Registers the "EventSystem" template (an object of that name) unless the app registered its own.</summary>
    public static void RegisterEventSystemTemplate(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        // Looking first keeps a template the app registered and makes a repeated call do nothing.
        if (!templates.TryGet(EventSystemName, out _))
        {
            templates.Register(EventSystemName, o => o.Name = EventSystemName);
        }
    }

    public void Initialize(FrameworkContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // Reset first, so a second start without an override does not keep the order of the first.
        _canvasSortingOrder = DefaultCanvasSortingOrder;
        if (context.ContainsData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyUICanvasSortingOrder))
        {
            // The pattern needs a boxed short: 100 stored as an int does not match, is logged as
            // an error and leaves the default in place.
            if (context.GetData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyUICanvasSortingOrder) is short order)
            {
                _canvasSortingOrder = order;
                _logger.Debug("Compliance Canvas Sorting Order will be overriden to = {0}", order);
            }
            else
            {
                _logger.Error("Context data to override Sorting Order is not in data type short. Using default value.");
            }
        }

        var screen = DeviceFacts.Screen;
        // A square screen counts as portrait. The value is taken only here, so a later rotation
        // does not change it until the next Initialize.
        _landscape = screen.Width > screen.Height;

        // Removed first, so a second start leaves one subscription.
        AppLifeCycleManager.OnResume -= OnResume;
        AppLifeCycleManager.OnResume += OnResume;
        _platformBroadcaster = EnginePlatformBroadcaster.Initialize();
        // On the first start this fills Language without raising the event, so a subscriber has to
        // read Language for the initial value.
        CheckLanguage();
    }

    public IDialogRootViewController? LoadDialogRootView()
    {
        var engine = FrameworkEngine.Current;
        if (!engine.Templates.TryGet(PrefabName, out var template))
        {
            _logger.Fatal("The dialog root template \"" + PrefabName + "\" cannot be loaded.");
            return null;
        }

        SceneObject root;
        // Only these two exception types are turned into a null result; another type passes on to
        // the caller.
        try
        {
            root = engine.Templates.Instantiate(template, Vector3.Zero, 0f);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            _logger.Fatal("The dialog root template \"" + PrefabName + "\" cannot be instantiated: " + e.Message);
            return null;
        }

        if (root.GetComponent<DialogRootViewController>() is not { } controller)
        {
            _logger.Fatal("The dialog root template \"" + PrefabName + "\" has no " + nameof(DialogRootViewController) + " on its top object.");
            return null;
        }

        // The root is returned inactive, so whoever receives it has to activate it.
        root.SetActive(false);
        controller.SetSortingOrder(_canvasSortingOrder);
        // A scaler on the canvas itself wins over one below it. The search includes inactive
        // objects because the root has just been switched off. Without a canvas or a scaler the
        // step is skipped.
        if ((controller.MainCanvas?.GetComponent<ReferenceScaler>() ?? controller.MainCanvas?.GetComponentInChildren<ReferenceScaler>(includeInactive: true)) is { } scaler)
        {
            scaler.ReferenceResolution = _landscape ? Landscape : Portrait;
        }

        // An existing event system is kept. If there is neither an object nor a template, the
        // failure is logged but the dialog root is still returned.
        if (engine.Scenes.FindObject(EventSystemName) is null)
        {
            if (!engine.Templates.TryGet(EventSystemName, out var eventSystem))
            {
                _logger.Fatal("No \"" + EventSystemName + "\" object exists or could be loaded: the compliance dialogs will not be interactive.");
            }
            else
            {
                // The name is what FindObject looks for, so the next load finds this object and
                // adds no second one.
                engine.Templates.Instantiate(eventSystem, Vector3.Zero, 0f).Name = EventSystemName;
            }
        }

        return controller;
    }

    public bool TryLoadTextResource(string path, out string? text)
    {
        text = _textResources(path);
        return text is not null;
    }

    public bool IsInternetReachable() => _platformBroadcaster?.IsInternetReachable() ?? false;

    public void OpenURL(string url)
    {
        // A relative address such as "terms.html", or an engine without an IBrowser extension,
        // ends in the warning.
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && FrameworkEngine.Current.GetExtension<IBrowser>() is { } browser)
        {
            browser.Open(address);
        }
        else
        {
            _logger.Warn("The link cannot be opened: " + url);
        }
    }

    public void Quit() => FrameworkEngine.Current.Quit();

    /// <summary>
    /// Reads the device now instead of using CurrentNative, so it can be ahead of Language until
    /// the next resume. The REST client sends this name as the body's language.
    /// </summary>
    public string GetSystemLanguage() => _deviceLanguage().ToString();

    private void OnResume(object? sender, EventArgs e) => CheckLanguage();

    private void CheckLanguage()
    {
        var current = _deviceLanguage();
        // On the first check CurrentNative is null and equals no language, so the first reading is
        // stored.
        if (current == CurrentNative)
        {
            return;
        }

        // Has to be read before CurrentNative is overwritten, as it tells a first reading from a
        // change.
        var hadOne = CurrentNative.HasValue;
        CurrentNative = current;
        Language = TryGetLocalizationName(current, out var name) ? new LanguageResolveData(name, true) : new LanguageResolveData(LocalizationNames.EN, false);
        if (hadOne)
        {
            // Raised for a change of device language even if the texts stay the same: moving
            // between two languages without a table gives EN and false both times. The sender is
            // null.
            OnSystemLanguageChanged?.Invoke(null, Language.Value);
        }
    }
}
