/*
 * Answers text and token lookups from an in-memory map that only ReloadStrings fills, so a locale
 * must be loaded before its texts can be found. Overloads without a locale pass on the selector's
 * current one, and the named forms turn names into a positional array and end in T. A reload runs
 * from ReloadStrings through LoadAll, which takes paths from the manifest or the host, to
 * LoadPath, which opens each through Find and feeds a localizer. New texts are staged apart from
 * the live map, which changes only once the outcome is known.
 */
using System.Text;
using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Content.CLocalization;

/// <summary>
/// Loads a locale's package files, listed in the manifest (or by the host), into one localizer per file and
/// answers from them. Lookups never raise: a bundle that is not loaded gives the key, an empty token or false.
/// </summary>
public sealed class Translator : TranslatorBase
{
    private readonly LocalizationSettings _localizationSettings;
    private readonly TranslatorSettings _translatorSettings;
    /// <summary>
    /// Locale to bundle name to localizer. One localizer can stand under several names, because
    /// LoadPath registers it for each bundle its data holds.
    /// </summary>
    private readonly Dictionary<Locale, Dictionary<string, ILocalizer>> _localizers = [];

    public Translator(TranslatorSettings translatorSettings, LocalizationSettings localizationSettings)
    {
        this._translatorSettings = translatorSettings ?? throw new ArgumentNullException(nameof(translatorSettings));
        this._localizationSettings = localizationSettings ?? throw new ArgumentNullException(nameof(localizationSettings));
    }

    /// <summary>
    /// Runs in the T and TK overloads that take a locale, which the other text and token lookups by
    /// key pass through. Exists, GetOriginalString and Truncate do not call it.
    /// </summary>
    public override LookupStringInterceptor? LookupStringInterceptor { get; set; }

    /// <summary>
    /// Asked again on each call, so a locale switch counts from the next lookup, but it loads
    /// nothing by itself.
    /// </summary>
    private Locale Current => _translatorSettings.LocaleSelector.CurrentLocale;

    public override string? T(string bundleName, string key, params object?[]? replacements) => T(Current, bundleName, key, replacements);

    public override string? TNamed(string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements) =>
        TNamed(Current, bundleName, key, namedReplacements);

    public override string? TNamed2(string bundleName, string key, params object?[]? namedReplacements) =>
        TNamed2(Current, bundleName, key, namedReplacements);

    public override LocalizerToken? TK(string bundleName, string key, decimal? count) => TK(Current, bundleName, key, count);

    public override LocalizerToken? TK(string bundleName, string key, string? attribute, decimal? count)
    {
        var token = TK(Current, bundleName, key, count);
        if (token is null || string.IsNullOrEmpty(attribute))
        {
            return token;
        }

        // Each word is tried as gender, article, plural, case and then flag, and the first match
        // wins. Unknown words are ignored, and a later word of the same kind overwrites an earlier
        // one. The flag words must match exactly: in "object, silent" the second piece starts with
        // a space and sets no flag.
        foreach (var piece in attribute.Split(','))
        {
            // The ref local makes the assignments land in the token itself; with a value type, a
            // plain local would change a copy.
            ref var word = ref token.Attributes;
            if (LocaleEnums.GenderFromString(piece) is { } gender)
            {
                word.Gender = gender;
            }
            else if (LocaleEnums.ArticleFromString(piece) is { } article)
            {
                word.Article = article;
            }
            else if (LocaleEnums.PluralFromString(piece) is { } plural)
            {
                word.Plural = plural;
            }
            else if (LocaleEnums.CaseFromString(piece) is { } caseValue)
            {
                word.Case = caseValue;
            }
            else
            {
                switch (piece)
                {
                    case "possessive": word.IsPossessive = true; break;
                    case "object": word.IsObject = true; break;
                    case "silent": word.IsSilent = true; break;
                    case "name": word.IsName = true; break;
                }
            }
        }

        return token;
    }

    public override LocalizerToken TN(string name, Gender? gender) => TN(Current, name, gender);

    /// <summary>
    /// The empty name gives a token that carries the gender and TN's IsName flag but no text.
    /// </summary>
    public override LocalizerToken TS(Gender? gender) => TN(Current, string.Empty, gender);

    /// <summary>
    /// No bundle is named, so whichever localizer comes first in the current locale's map does the
    /// work. With none loaded the text comes back whole.
    /// </summary>
    public override string Truncate(string str, int limit, int modRange) =>
        _localizers.TryGetValue(Current, out var map) && map.Values.FirstOrDefault() is { } localizer
            ? localizer.Truncate(str, limit, modRange)
            : str;

    public override string? GetOriginalString(string bundleName, string key)
    {
        var locale = Current;
        try
        {
            if (GetLocalizer(locale, bundleName) is { } localizer)
            {
                return localizer.GetOriginalString(bundleName, key);
            }

            Log<Translator>.Error("Error translating {0}/{1} for {2}.", bundleName, key, locale.Code);
        }
        catch (Exception e)
        {
            Log<Translator>.Error(e, "Error translating {0}/{1} for {2}.", bundleName, key, locale.Code);
        }

        return key;
    }

    public override bool Exists(string bundleName, string key) => Exists(Current, bundleName, key);

    /// <summary>
    /// Logs nothing, so it suits a probe; the keyed Exists logs an error when the bundle is not
    /// loaded.
    /// </summary>
    public override bool Exists(string bundleName) => GetLocalizer(Current, bundleName) is not null;

    public override string? T(Locale locale, string bundleName, string key, params object?[]? replacements)
    {
        try
        {
            // Must come before the lookup: the interceptor may replace all four values by
            // reference, and the lookup, the log and the returned key then use the replaced ones.
            // It sits inside the try so that an exception it throws also ends in the key.
            LookupStringInterceptor?.Invoke(ref locale, ref bundleName, ref key, ref replacements);
            if (GetLocalizer(locale, bundleName) is { } localizer)
            {
                return localizer.Translate(bundleName, key, replacements);
            }

            Log<Translator>.Error("Error translating {0}/{1} for {2}.", bundleName, key, locale?.Code);
        }
        catch (Exception e)
        {
            Log<Translator>.Error(e, "Error translating {0}/{1} for {2}.", bundleName, key, locale?.Code);
        }

        return key;
    }

    /// <summary>Names the text does not have are ignored; its parameters without a value stay null.</summary>
    public override string? TNamed(Locale locale, string bundleName, string key, IReadOnlyDictionary<string, object?>? namedReplacements)
    {
        // The interceptor has not run yet, so the bundle and the parameter positions are those of
        // the caller's names. T runs it afterwards, on the finished array.
        if (GetLocalizer(locale, bundleName) is not { } localizer)
        {
            Log<Translator>.Error("Error translating {0}/{1} for {2}.", bundleName, key, locale?.Code);
            return key;
        }

        // Stays null when no names were given or the text has no named parameters, so T then gets
        // no replacements at all.
        object?[]? values = null;
        if (namedReplacements is not null && localizer.GetNamedReplacements(bundleName, key) is { Count: > 0 } indices)
        {
            // Sized to hold the highest index even when there are gaps: positions 0 and 3 give
            // Max(2, 4) = 4 slots, and slots 1 and 2 stay null. The count keeps the size positive
            // if the indices are all negative.
            values = new object?[Math.Max(indices.Count, indices.Values.Max() + 1)];
            foreach (var (name, value) in namedReplacements)
            {
                if (indices.TryGetValue(name, out var index) && index >= 0)
                {
                    values[index] = value;
                }
            }
        }

        return T(locale, bundleName, key, values);
    }

    /// <summary>Alternating names and values; a trailing name without a value is logged and left out.</summary>
    public override string? TNamed2(Locale locale, string bundleName, string key, params object?[]? namedReplacements)
    {
        if (namedReplacements is null)
        {
            return TNamed(locale, bundleName, key, null);
        }

        if (namedReplacements.Length % 2 != 0)
        {
            Log<Translator>.Error("Named replacements for {0}/{1} end in a name without a value.", bundleName, key);
        }

        // Names compare ordinally, and a repeated name keeps its last value.
        var named = new Dictionary<string, object?>(StringComparer.Ordinal);
        // The bound i + 1 skips an unpaired last name: with five items the loop takes 0 and 2 and
        // stops at 4.
        for (var i = 0; i + 1 < namedReplacements.Length; i += 2)
        {
            named[StringUtil.ToStringInvariant(namedReplacements[i])] = namedReplacements[i + 1];
        }

        return TNamed(locale, bundleName, key, named);
    }

    public override LocalizerToken TK(Locale locale, string bundleName, string key, decimal? count)
    {
        try
        {
            // Fills the interceptor's replacements parameter; a token takes none, so whatever is
            // put here is dropped.
            object?[]? none = null;
            LookupStringInterceptor?.Invoke(ref locale, ref bundleName, ref key, ref none);
            if (GetLocalizer(locale, bundleName) is { } localizer)
            {
                return localizer.CreateTokenDecimal(bundleName, key, count);
            }

            Log<Translator>.Error("Error creating token for {0}/{1}.", bundleName, key);
        }
        catch (Exception e)
        {
            Log<Translator>.Error(e, "Error creating token for {0}/{1}.", bundleName, key);
        }

        // Reached after a missing bundle or an exception: callers get a token with empty text, in
        // the current locale if theirs was null.
        return new LocalizerToken(locale ?? Current, string.Empty);
    }

    public override LocalizerToken TN(Locale locale, string name, Gender? gender)
    {
        // Nothing is looked up, so a name token can be made for a locale that was never loaded.
        var token = new LocalizerToken(locale ?? Current, name);
        token.Attributes.Gender = gender;
        token.Attributes.IsName = true;
        return token;
    }

    public override bool Exists(Locale locale, string bundleName, string key)
    {
        try
        {
            if (GetLocalizer(locale, bundleName) is { } localizer)
            {
                return localizer.Exists(bundleName, key);
            }

            Log<Translator>.Error("Error checking if {0}/{1} exists.", bundleName, key);
        }
        catch (Exception e)
        {
            Log<Translator>.Error(e, "Error checking if {0}/{1} exists.", bundleName, key);
        }

        return false;
    }

    /// <summary>
    /// Loads every package of the locale (or only those whose last path segment is <paramref name="bundleName"/>),
    /// stopping at the first failure. A failed reload loses nothing: the packages it did load replace their old
    /// texts and every other bundle keeps what it had, so a damaged update cannot blank a working locale.
    /// </summary>
    public override Result<LoadError> ReloadStrings(Locale? locale, string? bundleName)
    {
        locale ??= Current;
        var old = _localizers.GetValueOrDefault(locale);
        var staged = new Dictionary<string, ILocalizer>(StringComparer.Ordinal);
        // A reload of one bundle starts from the locale's other bundles. The named one is left out
        // so that LoadPath makes a fresh localizer for it instead of loading into the live one,
        // which must stay intact in case the load fails. A full reload starts empty.
        if (!string.IsNullOrEmpty(bundleName) && old is not null)
        {
            foreach (var (bundle, localizer) in old)
            {
                if (bundle != bundleName)
                {
                    staged[bundle] = localizer;
                }
            }
        }

        // Kept apart from staged, which may also hold carried-over bundles: after a failure only
        // what this run loaded may replace old texts.
        var loadedNow = new Dictionary<string, ILocalizer>(StringComparer.Ordinal);
        Result<LoadError> result;
        try
        {
            Log<Translator>.Trace("Reloading all strings for locale {0}.", locale.Code);
            result = LoadAll(locale, bundleName, staged, loadedNow);
        }
        catch (Exception e)
        {
            Log<Translator>.Error(e, "Could not reload strings for locale {0}: {1}", locale.Code, e.Message);
            result = Result<LoadError>.Error(LoadError.Unknown, "Could not reload strings for locale " + locale.Code + ": " + e.Message, null, e);
        }

        if (result.PeekSuccessful())
        {
            // On success staged replaces the locale's whole map, so an old bundle that was neither
            // carried over nor loaded again is gone.
            _localizers[locale] = staged;
            return result;
        }

        // Merges into a copy of the old map. If A and B were loaded and a reload reads A but fails
        // on B, the result is the new A beside the old B.
        var kept = old is null ? new Dictionary<string, ILocalizer>(StringComparer.Ordinal) : new Dictionary<string, ILocalizer>(old, StringComparer.Ordinal);
        foreach (var (bundle, localizer) in loadedNow)
        {
            kept[bundle] = localizer;
        }

        // With nothing old and nothing loaded, no entry is made and the locale still counts as not
        // loaded.
        if (old is not null || kept.Count > 0)
        {
            _localizers[locale] = kept;
        }

        return result;
    }

    public override void UnloadStrings(Locale? locale, string? bundleName)
    {
        // A null locale means the current one. Without a bundle name the whole locale goes; with
        // one, only that name does, and a localizer also registered under other names stays
        // reachable through them. Unloading what is not loaded does nothing.
        locale ??= Current;
        if (string.IsNullOrEmpty(bundleName))
        {
            _localizers.Remove(locale);
        }
        else if (_localizers.TryGetValue(locale, out var map))
        {
            map.Remove(bundleName);
        }
    }

    private Result<LoadError> LoadAll(Locale locale, string? bundleName, Dictionary<string, ILocalizer> staged, Dictionary<string, ILocalizer> loadedNow)
    {
        // Manifest lines are folders that still need the locale code appended, while the host's
        // paths are used as they are.
        var fromManifest = _translatorSettings.GetLocaleFiles is null;
        IEnumerable<string> paths;
        if (fromManifest)
        {
            var manifest = ReadManifest();
            if (!manifest.IsSuccessful)
            {
                return Result<LoadError>.Error(manifest.ErrorInfo);
            }

            paths = manifest.SuccessValue!;
        }
        else
        {
            paths = _translatorSettings.GetLocaleFiles!(locale.Code) ?? [];
        }

        // The code becomes one path segment, so it is tested as one. The later test of the whole
        // path would let "a/b" through as two segments.
        if (fromManifest && !ResourceKeys.IsSafeSegment(locale.Code))
        {
            return Refused(locale.Code);
        }

        // A refused line is one bad entry of data, not a missing file: the others still load, and the first refusal
        // is the answer once they have.
        Result<LoadError>? refused = null;
        foreach (var path in paths)
        {
            var loaded = LoadPath(locale, bundleName, path, fromManifest, staged, loadedNow, out var wasRefused);
            if (wasRefused)
            {
                refused ??= loaded;
            }
            else if (!loaded.IsSuccessful)
            {
                // Any other failure ends the run at once and is returned even if a path was
                // refused earlier.
                return loaded;
            }
        }

        // One refusal makes the whole run unsuccessful, so ReloadStrings merges the loaded bundles
        // into the old map instead of replacing it.
        return refused ?? Result<LoadError>.Success();
    }

    /// <summary>
    /// The null tests come first because a dictionary throws on a null key; a missing name or
    /// locale simply finds nothing.
    /// </summary>
    private ILocalizer? GetLocalizer(Locale? locale, string? bundleName) =>
        !string.IsNullOrEmpty(bundleName) && locale is not null && _localizers.TryGetValue(locale, out var map)
        && map.TryGetValue(bundleName, out var localizer)
            ? localizer
            : null;

    private Result<List<string>, LoadError> ReadManifest()
    {
        // Read from the settings each time, so a changed ManifestFile counts from the next
        // manifest load.
        var path = _localizationSettings.ManifestFile;
        var found = Find(path);
        if (!found.IsSuccessful)
        {
            return Result<List<string>, LoadError>.Error(found.ErrorInfo);
        }

        using var stream = found.Stream!;
        try
        {
            // leaveOpen leaves closing the stream to the using declaration above.
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line)
            {
                // Only empty lines are dropped. The rest are kept untrimmed, so a stray space
                // becomes part of the resource key.
                if (line.Length > 0)
                {
                    lines.Add(line);
                }
            }

            StorageProfiler.RegisterStorageInputTransfer(stream);
            return Result<List<string>, LoadError>.Success(lines);
        }
        catch (Exception e) when (e is IOException or DecoderFallbackException or ObjectDisposedException or NotSupportedException)
        {
            // Exceptions outside the filter travel on to ReloadStrings, which also turns them into
            // an Unknown error.
            Log<Translator>.Error("Could not load data from manifest stream: {0}", path, e);
            return Result<List<string>, LoadError>.Error(LoadError.Unknown, "Could not read from stream: " + path + " " + e, null, e);
        }
    }

    private Result<LoadError> LoadPath(
        Locale locale,
        string? bundleName,
        string path,
        bool fromManifest,
        Dictionary<string, ILocalizer> staged,
        Dictionary<string, ILocalizer> loadedNow,
        out bool refused)
    {
        refused = false;
        // The last segment, or the whole path if it has no slash: "Localization/Main" gives
        // "Main". The bundle filter compares this segment, not the names inside the file.
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (!string.IsNullOrEmpty(bundleName) && name != bundleName)
        {
            return Result<LoadError>.Success();
        }

        // For locale fr_FR the manifest line "Localization/Main" becomes
        // "Localization/Main/fr_FR".
        var file = fromManifest ? path + "/" + locale.Code : path;
        // Find makes the same test, but testing here sets the flag that lets LoadAll go on to the
        // next path instead of stopping.
        if (!ResourceKeys.IsSafe(file))
        {
            refused = true;
            return Refused(file);
        }

        Log<Translator>.Debug("Loading strings for locale {0}, bundle {1} from {2}.", locale.Code, bundleName ?? string.Empty, file);
        var found = Find(file);
        if (!found.IsSuccessful)
        {
            Log<Translator>.Warn(found.ErrorInfo?.Message);
            return Result<LoadError>.Error(found.ErrorInfo);
        }

        // An entry found here was made in this run, never carried over, so files sharing a last
        // segment fill one localizer without touching live texts. The exception for a missing
        // localizer becomes an Unknown error in ReloadStrings.
        var localizer = staged.TryGetValue(name, out var existing)
            ? existing
            : _translatorSettings.CreateLocalizer?.Invoke(locale)
                ?? throw new InvalidOperationException("The translator settings make no localizers.");
        Result<LoadError> loaded;
        using (var stream = found.Stream!)
        {
            loaded = localizer.LoadStringData(stream);
        }

        if (!loaded.IsSuccessful)
        {
            return loaded;
        }

        // Registers under the bundle names found in the data, since lookups go by those; a file
        // loaded later takes over a name it shares with an earlier one. A failed load returns
        // before this point and registers nothing.
        foreach (var bundle in localizer.GetBundles())
        {
            staged[bundle] = localizer;
            loadedNow[bundle] = localizer;
        }

        return loaded;
    }

    // Manifest lines and locale codes come from data: they are looked up as keys, never joined into a file path.
    private StreamResult Find(string path)
    {
        // For the manifest's own path this is the only check; locale files have already passed one
        // in LoadPath.
        if (!ResourceKeys.IsSafe(path))
        {
            return Refused(path);
        }

        if (_translatorSettings.FindResource is not { } find)
        {
            return StreamResult.Error(LoadError.NotFound, "No resource finder is configured for: " + path);
        }

        return find(path) ?? StreamResult.Error(LoadError.NotFound, "The resource finder gave nothing for: " + path);
    }

    /// <summary>
    /// The error code is the same NotFound a missing file gives, so LoadAll tells the two apart by
    /// LoadPath's out flag.
    /// </summary>
    private static StreamResult Refused(string path)
    {
        var message = "Refused resource path: '" + path + "'";
        Log<Translator>.Warn(message);
        return StreamResult.Error(LoadError.NotFound, message);
    }
}
