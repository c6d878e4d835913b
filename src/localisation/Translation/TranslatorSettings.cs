/*
 * Holds what a translator needs from outside: how to open a resource, how to make a localizer,
 * which locale is current and which files a locale has. A caller fills a Builder through one of
 * its constructors, may change its properties, then calls Build, which copies the four values into
 * a settings object that has getters only. The constructors insist on a locale selector alone of
 * those four; the rest may stay null. StreamResult is the answer of the resource function, either
 * an open stream or error details.
 */
using Corvane.Core.Util;

namespace Corvane.Content.CLocalization;

/// <summary>A loading result that carries the opened resource on success.</summary>
public sealed class StreamResult : Result<LoadError>
{
    private StreamResult(Stream stream)
    {
        Stream = stream;
    }

    private StreamResult(ErrorInfo<LoadError> errorInfo)
        : base(errorInfo)
    {
    }

    /// <summary>
    /// Null on a failed result, because the error constructor leaves it unset.
    /// </summary>
    public Stream? Stream { get; }

    /// <summary>
    /// A null stream throws here, so a successful result always has a stream.
    /// </summary>
    public static StreamResult Success(Stream stream) => new(stream ?? throw new ArgumentNullException(nameof(stream)));

    /// <summary>
    /// Hides the inherited name so that callers get a StreamResult, which the resource function
    /// must return.
    /// </summary>
    public static new StreamResult Error(LoadError error, string? errorMessage = null, ErrorInfo? innerError = null, Exception? exception = null) =>
        new(new ErrorInfo<LoadError>(error, errorMessage, innerError, exception));
}

/// <summary>May change the locale, bundle, key and parameters before a lookup.</summary>
public delegate void LookupStringInterceptor(ref Locale locale, ref string bundleName, ref string key, ref object?[]? replacements);

/// <summary>How the translator finds resources, makes localizers and learns the current locale.</summary>
public sealed class TranslatorSettings
{
    private TranslatorSettings(Builder builder)
    {
        FindResource = builder.FindResource;
        CreateLocalizer = builder.CreateLocalizer;
        LocaleSelector = builder.LocaleSelector;
        GetLocaleFiles = builder.GetLocaleFiles;
    }

    public Func<string, StreamResult>? FindResource { get; }

    public Func<Locale, ILocalizer>? CreateLocalizer { get; }

    public ILocaleSelector LocaleSelector { get; }

    /// <summary>The package paths of a locale code; when set, the manifest is not read.</summary>
    public Func<string, IEnumerable<string>>? GetLocaleFiles { get; }

    public sealed class Builder
    {
        /// <summary>With the default localizer: a <see cref="FastLocalizer"/> over a new in-memory lookup per locale.</summary>
        public Builder(
            LocalizationSettings localizationSettings,
            ILocaleSelector localeSelector,
            Func<string, StreamResult>? findResource,
            Func<string, IEnumerable<string>>? getLocaleFiles)
        {
            ArgumentNullException.ThrowIfNull(localizationSettings);
            LocaleSelector = localeSelector ?? throw new ArgumentNullException(nameof(localeSelector));
            FindResource = findResource;
            GetLocaleFiles = getLocaleFiles;
            var serializer = new StringBinarySerializer();
            // Nothing is built until the function is called. Each call then makes its own lookup
            // and localizer, while the serializer and the localization settings captured here are
            // shared by them all.
            CreateLocalizer = locale => new FastLocalizer(new InMemoryStringLookup(serializer), locale, localizationSettings);
        }

        /// <summary>
        /// Takes the localizer function as given: a null stays null, and the default of the other
        /// constructor is not put in its place.
        /// </summary>
        public Builder(
            Func<string, StreamResult>? findResource,
            Func<Locale, ILocalizer>? createLocalizer,
            ILocaleSelector localeSelector,
            Func<string, IEnumerable<string>>? getLocaleFiles)
        {
            FindResource = findResource;
            CreateLocalizer = createLocalizer;
            LocaleSelector = localeSelector ?? throw new ArgumentNullException(nameof(localeSelector));
            GetLocaleFiles = getLocaleFiles;
        }

        /// <summary>
        /// Starts from existing settings to make a variant. The functions and the selector are
        /// shared by reference, but changing this builder's properties leaves the source settings
        /// as they were.
        /// </summary>
        public Builder(TranslatorSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            FindResource = settings.FindResource;
            CreateLocalizer = settings.CreateLocalizer;
            LocaleSelector = settings.LocaleSelector;
            GetLocaleFiles = settings.GetLocaleFiles;
        }

        public Func<string, StreamResult>? FindResource { get; set; }

        public Func<Locale, ILocalizer>? CreateLocalizer { get; set; }

        public ILocaleSelector LocaleSelector { get; set; }

        public Func<string, IEnumerable<string>>? GetLocaleFiles { get; set; }

        /// <summary>
        /// May be called repeatedly; each result keeps the values of that moment, whatever is set
        /// on the builder later.
        /// </summary>
        public TranslatorSettings Build() => new(this);
    }
}
