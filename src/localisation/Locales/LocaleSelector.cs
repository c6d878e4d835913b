/*
 * Keeps the registered locales, resolves a requested code to one of them and announces changes of
 * the current one. LocaleSelector stores its default at construction, so a current locale exists
 * before anything else is registered. ChangeLocale passes the code to GetLocale and, when that
 * finds a locale, sets it and then raises LocaleChanged. Store writes the map and the order list
 * together, and lookups and AllLocales rely on both holding the same codes.
 */
using Corvane.Core.CLogger;

namespace Corvane.Content.CLocalization;

/// <summary>
/// Carries the locale left behind; handlers can read the new one from the sender's CurrentLocale.
/// </summary>
public sealed class LocaleChangedEventArgs(Locale prevLocale) : EventArgs
{
    public Locale PrevLocale { get; } = prevLocale;
}

/// <summary>The registered locales, the default and the current one.</summary>
public interface ILocaleSelector
{
    event EventHandler<LocaleChangedEventArgs>? LocaleChanged;

    Locale DefaultLocale { get; }

    Locale CurrentLocale { get; }

    /// <summary>Makes the locale the code resolves to current; an unknown code keeps and answers the current one.</summary>
    Locale ChangeLocale(string localeCode);

    void RegisterLocale(Locale locale);

    Locale? GetLocale(string localeCode);

    IReadOnlyList<Locale> AllLocales { get; }
}

public abstract class LocaleSelectorBase : ILocaleSelector
{
    public abstract event EventHandler<LocaleChangedEventArgs>? LocaleChanged;

    public abstract Locale DefaultLocale { get; }

    public abstract Locale CurrentLocale { get; }

    public abstract IReadOnlyList<Locale> AllLocales { get; }

    public abstract Locale ChangeLocale(string localeCode);

    public abstract void RegisterLocale(Locale locale);

    public abstract void RegisterLocaleOverride(string deviceLocaleCode, string overrideLocaleCode);

    public abstract Locale? GetLocale(string localeCode);
}

/// <summary>
/// Maps device locale codes to registered locales: an override first, then the exact code, then the first
/// registered locale of the same language.
/// </summary>
public sealed class LocaleSelector : LocaleSelectorBase
{
    /// <summary>
    /// Keyed by Code with case counting, so "en_US" and "en-US" take two entries although Locale
    /// calls them equal.
    /// </summary>
    private readonly Dictionary<string, Locale> _localeMap = new(StringComparer.Ordinal);
    private readonly List<string> _registrationOrder = [];
    private readonly Dictionary<string, string> _localeOverrideMap = new(StringComparer.Ordinal);
    private Locale _defaultLocale;
    private Locale _currentLocale;
    private EventHandler<LocaleChangedEventArgs>? _localeChanged;

    public LocaleSelector(Locale? defaultLocale = null)
    {
        this._defaultLocale = defaultLocale ?? new Locale("en_US");
        _currentLocale = this._defaultLocale;
        // Stored first, the default wins the language match for its language: "en_AU" resolves to
        // a default en_US even if en_GB is registered later.
        Store(this._defaultLocale);
    }

    // The field event's own add and remove swap the handler list atomically, so any thread may subscribe.
    public override event EventHandler<LocaleChangedEventArgs>? LocaleChanged
    {
        add => Swap(handlers => (EventHandler<LocaleChangedEventArgs>?)Delegate.Combine(handlers, value));
        remove => Swap(handlers => (EventHandler<LocaleChangedEventArgs>?)Delegate.Remove(handlers, value));
    }

    public override Locale DefaultLocale => _defaultLocale;

    public override Locale CurrentLocale => _currentLocale;

    /// <summary>
    /// Builds a new list per read, so one already handed out does not follow later registrations.
    /// </summary>
    public override IReadOnlyList<Locale> AllLocales => [.. _registrationOrder.Select(code => _localeMap[code])];

    public override Locale ChangeLocale(string localeCode)
    {
        Log<LocaleSelector>.Info("Changing locale from {0} to {1}.", _currentLocale.Code, localeCode);
        var previous = _currentLocale;
        if (GetLocale(localeCode) is not { } locale)
        {
            return previous;
        }

        _currentLocale = locale;
        // Raised even when the code resolves to the locale already current. If a handler changes
        // the locale again, the return below gives that later one.
        Volatile.Read(ref _localeChanged)?.Invoke(this, new LocaleChangedEventArgs(previous));
        return _currentLocale;
    }

    public override void RegisterLocale(Locale locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        Log<LocaleSelector>.Trace("Registering locale {0}.", locale);
        Store(locale);
        // A code registered again replaces its object, so the current and default references must
        // follow or they would keep the old rules. LocaleChanged is not raised for this.
        if (locale.Code == _currentLocale.Code)
        {
            _currentLocale = locale;
        }

        if (locale.Code == _defaultLocale.Code)
        {
            _defaultLocale = locale;
        }
    }

    public override void RegisterLocaleOverride(string deviceLocaleCode, string overrideLocaleCode)
    {
        ArgumentNullException.ThrowIfNull(deviceLocaleCode);
        ArgumentNullException.ThrowIfNull(overrideLocaleCode);
        Log<LocaleSelector>.Trace("Registering locale override {0}->{1}.", deviceLocaleCode, overrideLocaleCode);
        _localeOverrideMap[deviceLocaleCode] = overrideLocaleCode;
    }

    /// <summary>Overrides are looked up by the lower-cased code, so they match only when registered in lower case.</summary>
    public override Locale? GetLocale(string localeCode)
    {
        if (localeCode is null)
        {
            return null;
        }

        var key = localeCode.ToLowerInvariant();
        var parts = key.Split('_');
        // Cuts the script off for the override lookup: "zh_CN_#HANS" is looked up as "zh_cn". The
        // exact match below uses the code as passed.
        if (key.Length > 5 && parts.Length > 1)
        {
            key = parts[0] + "_" + parts[1];
        }

        if (_localeOverrideMap.TryGetValue(key, out var overridden))
        {
            // The replacement is not looked up among the overrides again, but still goes through
            // the exact and language matches.
            localeCode = overridden;
        }

        if (_localeMap.TryGetValue(localeCode, out var exact))
        {
            return exact;
        }

        var separator = localeCode.IndexOf('_', StringComparison.Ordinal);
        // A bare "pt" has no separator and gets no language match. With en_US and pt_BR
        // registered, "pt_PT" gives pt_BR.
        if (separator > 0)
        {
            var prefix = localeCode[..separator];
            foreach (var code in _registrationOrder)
            {
                if (code.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return _localeMap[code];
                }
            }
        }

        return null;
    }

    private void Store(Locale locale)
    {
        // A replaced locale keeps its place in the order, and the list gains no duplicate.
        if (!_localeMap.ContainsKey(locale.Code))
        {
            _registrationOrder.Add(locale.Code);
        }

        _localeMap[locale.Code] = locale;
    }

    /// <summary>
    /// The function passed in can run more than once, so it must do no more than compute a new
    /// list.
    /// </summary>
    private void Swap(Func<EventHandler<LocaleChangedEventArgs>?, EventHandler<LocaleChangedEventArgs>?> change)
    {
        var current = Volatile.Read(ref _localeChanged);
        while (true)
        {
            // CompareExchange returns what it found. If another thread got in first, nothing was
            // written, and the change is worked out again from the newer list, so no subscription
            // is lost.
            var seen = Interlocked.CompareExchange(ref _localeChanged, change(current), current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
