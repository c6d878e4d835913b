/*
 * Decides which log appenders receive a message, given a logger's name and level. An appender
 * registers under a sanitized key and takes the next free slot; GetAppenders walks a
 * configuration's rules in order and returns a bit mask, and GetAppender turns a slot number back
 * into an appender. Rules come from Load, LoadFromFile or the default that Current builds on first
 * read. Adding or removing a key, changing rules or setting the player id raises OnConfigChanged,
 * because a mask worked out earlier may no longer hold. The methods call each other while holding
 * the lock, which works because it is reentrant.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tumbleberry.Platform.Diagnostics;

namespace Corvane.Core.CLogger;

/// <summary>
/// The kit logger's rules and appender registry. One process-wide lock guards the registry, the
/// current configuration and every configuration's rule list; masks give appender bit i to the key in
/// slot i of the index map.
/// </summary>
public sealed class Config
{
    /// <summary>
    /// Each slot needs its own bit in the uint mask, so slots 0 to 30 use bits up to 1u &lt;&lt;
    /// 30.
    /// </summary>
    public const int MaxAppenders = 31;

    internal const string EngineConsoleAppenderTypeName = "Corvane.Core.CLogger.EngineConsoleAppender";

    private const string DefaultAppenderKey = "console";

    private static readonly object LockObj = new();
    private static readonly Dictionary<string, IAppender> AllAppenders = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled slots stay packed from index 0, which lets GetAppenders stop at the number of
    /// registered appenders.
    /// </summary>
    private static readonly string?[] AppenderIndexMap = new string?[MaxAppenders];
    private static List<IAppender> _appendersList = [];
    private static Config? _currentConfig;
    private static string? _playerId;

    private readonly List<LogConfig> _logConfigs;

    public Config(IEnumerable<LogConfig> rules)
    {
        _logConfigs = [.. rules];
    }

    /// <summary>Run after every change, on the changing thread, in subscription order.</summary>
    public static event Action? OnConfigChanged;

    public static Config Current
    {
        get
        {
            lock (LockObj)
            {
                if (_currentConfig is null)
                {
                    // Assigned before the appender is registered: registration notifies
                    // subscribers, and one that reads Current then finds this configuration
                    // instead of building another.
                    _currentConfig = new Config([new LogConfig(true, LogLevel.Info, ".*", [DefaultAppenderKey], [], safeMode: true)]);
                    RegisterDefaultAppender();
                }

                return _currentConfig;
            }
        }

        set
        {
            lock (LockObj)
            {
                _currentConfig = value;
                // A new configuration keeps the appenders already registered; the console default
                // is added only when there are none.
                if (AllAppenders.Count == 0)
                {
                    RegisterDefaultAppender();
                }
            }

            NotifyChanged();
        }
    }

    public static string? PlayerId
    {
        get
        {
            lock (LockObj)
            {
                return _playerId;
            }
        }

        set => SetPlayerId(value);
    }

    public List<LogConfig> LogConfigs
    {
        get
        {
            lock (LockObj)
            {
                // A copy, so callers can enumerate it without the lock; editing it leaves the
                // rules untouched, which is what AddLogConfig and RemoveLogConfig are for.
                return [.. _logConfigs];
            }
        }
    }

    public static void SetPlayerId(string? id)
    {
        lock (LockObj)
        {
            _playerId = id;
        }

        NotifyChanged();
    }

    /// <summary>
    /// Returns true both for a new key and for a replaced appender, and false for a null argument
    /// or a full registry.
    /// </summary>
    public static bool RegisterAppender(string? key, IAppender? appender)
    {
        if (key is null || appender is null)
        {
            return false;
        }

        // The swap happens only when the engine layer has registered its factory; elsewhere the
        // lookup gives null and the ConsoleAppender is kept. The warning goes straight to the
        // engine appender, past all rules.
        if (appender is ConsoleAppender && CreateEngineConsoleAppenderIfAvailable() is { } engineAppender)
        {
            engineAppender.WriteMessage(
                LogLevel.Warn,
                typeof(Config).FullName!,
                "NO LONGER SUPPORTED: RegisterAppender() called with ConsoleAppender inside of Engine.  ConsoleAppender is now stdout-only; EngineConsoleAppender must be used in Engine.  The given appender has been swapped with EngineConsoleAppender instead.  Please change all RegisterAppender() calls made within Engine to use EngineConsoleAppender rather than ConsoleAppender.",
                null);
            appender = engineAppender;
        }

        bool added;
        lock (LockObj)
        {
            var normalised = Sanitize(key);
            if (AllAppenders.Count >= MaxAppenders)
            {
                return false;
            }

            // A known key keeps its slot and only its appender changes, so existing masks stay
            // valid and no notification follows.
            added = !AllAppenders.ContainsKey(normalised);
            AllAppenders[normalised] = appender;
            RebuildList();
            if (added)
            {
                // The count already includes the new entry, so count - 1 is the first free slot:
                // the third appender gets slot 2 and bit 4.
                AppenderIndexMap[AllAppenders.Count - 1] = normalised;
            }
        }

        if (added)
        {
            NotifyChanged();
        }

        return true;
    }

    public static bool UnRegisterAppender(string? key)
    {
        if (key is null)
        {
            return false;
        }

        lock (LockObj)
        {
            var normalised = Sanitize(key);
            if (!AllAppenders.Remove(normalised))
            {
                return false;
            }

            RebuildList();
            var slot = Array.IndexOf(AppenderIndexMap, normalised);
            if (slot >= 0)
            {
                // Moves later keys down to close the gap. Removing b from [a, b, c] gives [a, c,
                // null], so c's bit changes from 4 to 2 and masks computed before this call no
                // longer fit.
                for (var i = slot; i < MaxAppenders - 1 && AppenderIndexMap[i] is not null; i++)
                {
                    AppenderIndexMap[i] = AppenderIndexMap[i + 1];
                }

                AppenderIndexMap[MaxAppenders - 1] = null;
            }
        }

        NotifyChanged();
        return true;
    }

    public static void ClearAppenders()
    {
        lock (LockObj)
        {
            AllAppenders.Clear();
            _appendersList = [];
            Array.Clear(AppenderIndexMap);
        }
    }

    /// <summary>
    /// Takes a bit position from a GetAppenders mask, not the mask itself; an empty or out-of-range
    /// slot gives null.
    /// </summary>
    public static IAppender? GetAppender(int index)
    {
        lock (LockObj)
        {
            if (index < 0 || index >= MaxAppenders || AppenderIndexMap[index] is not { } key)
            {
                return null;
            }

            return AllAppenders.GetValueOrDefault(key);
        }
    }

    /// <summary>
    /// Appends to the caller's list without clearing it first.
    /// </summary>
    public static void CompileAppenders(List<IAppender> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        lock (LockObj)
        {
            list.AddRange(_appendersList);
        }
    }

    /// <summary>Parses rule lines into a new configuration; it is not made current.</summary>
    public static LoadConfigResult Load(IEnumerable<string?>? lines)
    {
        try
        {
            var rules = new List<LogConfig>();
            foreach (var line in lines!)
            {
                if (line is null || line.Length < 2)
                {
                    continue;
                }

                // The first character of a line is its separator.
                // "|enable|info|Game|console,file|p1" splits into the action, level, name pattern,
                // appender keys and optional player ids; lines with fewer than four fields are
                // skipped.
                var fields = line[1..].Split(line[0]);
                if (fields.Length < 4)
                {
                    continue;
                }

                // Any other word in this field makes a disabling rule.
                var enable = string.Equals(fields[0], "enable", StringComparison.OrdinalIgnoreCase);
                // Unlike a short line, an unknown level rejects the whole load.
                if (!TryParseLevel(fields[1], out var level))
                {
                    return new LoadConfigResult(CLoggerLoadError.InvalidFormat);
                }

                var keys = fields[3].Split(',');
                var players = fields.Length > 4 ? fields[4].Split(',').Select(p => p.Trim()) : [];
                rules.Add(new LogConfig(enable, level, fields[2], keys, players, safeMode: false));
            }

            return new LoadConfigResult(new Config(rules));
        }
        catch (Exception)
        {
            // Also reached for a null sequence and for an invalid pattern, since rules built here
            // with safeMode off let the regex error through.
            return new LoadConfigResult(CLoggerLoadError.InvalidFormat);
        }
    }

    public static LoadConfigResult LoadFromFile(string filename)
    {
        string[] lines;
        try
        {
            if (!File.Exists(filename))
            {
                return new LoadConfigResult(CLoggerLoadError.NotFound);
            }

            lines = File.ReadAllLines(filename);
        }
        catch (Exception)
        {
            return new LoadConfigResult(CLoggerLoadError.Unknown);
        }

        // Parsing stays outside the try, so Unknown means the file could not be read and
        // InvalidFormat means its content was refused.
        return Load(lines);
    }

    public bool AddLogConfig(LogConfig? rule)
    {
        if (rule is null)
        {
            return false;
        }

        lock (LockObj)
        {
            // LogConfig defines no equality of its own, so this finds the same instance only; two
            // rules with equal contents can both be added.
            if (_logConfigs.Contains(rule))
            {
                return false;
            }

            _logConfigs.Add(rule);
        }

        NotifyChanged();
        return true;
    }

    public bool RemoveLogConfig(LogConfig? rule)
    {
        if (rule is null)
        {
            return false;
        }

        bool removed;
        lock (LockObj)
        {
            removed = _logConfigs.Remove(rule);
        }

        if (removed)
        {
            NotifyChanged();
        }

        return removed;
    }

    /// <summary>The appender bits for a logger name at a level; later rules override earlier ones.</summary>
    public uint GetAppenders(string? name, LogLevel level)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0;
        }

        lock (LockObj)
        {
            uint mask = 0;
            var count = AllAppenders.Count;
            foreach (var rule in _logConfigs)
            {
                // A rule that lists players is skipped while no player id is set; a rule without
                // any applies to everyone.
                if (rule.PlayerIdSet.Count > 0 && (_playerId is null || !rule.PlayerIdSet.Contains(_playerId)))
                {
                    continue;
                }

                // The match is unanchored, so the pattern "Game" also accepts "MyGame.Board"
                // unless it uses ^ or $.
                if (rule.Pattern is null || !rule.Pattern.IsMatch(name))
                {
                    continue;
                }

                // An enabling rule covers its level and those above, a disabling rule its level
                // and those below.
                if (rule.Enable ? level < rule.Level : level > rule.Level)
                {
                    continue;
                }

                for (var i = 0; i < count; i++)
                {
                    if (AppenderIndexMap[i] is { } key && rule.HasAppender(key))
                    {
                        // With slots 0 and 2 enabled the mask is 1 | 4 = 5; a later rule disabling
                        // slot 0 leaves 5 & ~1 = 4.
                        mask = rule.Enable ? mask | (1u << i) : mask & ~(1u << i);
                    }
                }
            }

            return mask;
        }
    }

    /// <summary>The engine layer registers its appender by name; without an engine there is none.</summary>
    internal static IAppender? CreateEngineConsoleAppenderIfAvailable() =>
        CLoggerReflectionHelper.TryResolve<IAppender>(EngineConsoleAppenderTypeName, [], out var appender) ? appender : null;

    internal static bool IsRegisteredWith<TAppender>(string key)
        where TAppender : IAppender
    {
        lock (LockObj)
        {
            return AllAppenders.TryGetValue(Sanitize(key), out var appender) && appender is TAppender;
        }
    }

    /// <summary>
    /// Applied to registry keys and to the keys in rules alike, so " Console " in a rule finds the
    /// appender registered as "console".
    /// </summary>
    internal static string Sanitize(string key) => key.ToLowerInvariant().Trim();

    /// <summary>Forgets the current configuration and every appender, as at process start.</summary>
    internal static void ResetForTests()
    {
        lock (LockObj)
        {
            ClearAppenders();
            _currentConfig = null;
            _playerId = null;
        }
    }

    private static void RegisterDefaultAppender() =>
        RegisterAppender(DefaultAppenderKey, CreateEngineConsoleAppenderIfAvailable() ?? new ConsoleAppender());

    private static void RebuildList() => _appendersList = [.. AllAppenders.Values];

    /// <summary>
    /// Enum.TryParse also accepts numbers, even ones with no matching member, so IsDefined filters
    /// those out.
    /// </summary>
    private static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level);

    private static void NotifyChanged()
    {
        // The local copy keeps the null check valid if another thread unsubscribes before the
        // loop.
        var handlers = OnConfigChanged;
        if (handlers is null)
        {
            return;
        }

        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                ((Action)handler)();
            }
        }
        catch (Exception)
        {
            // A failing subscriber ends this notification; the change itself stands.
        }
    }

    /// <summary>One rule: enable or disable the listed appenders for matching names from a level.</summary>
    public sealed class LogConfig
    {
        private readonly HashSet<string> _appenders;

        public LogConfig(
            bool enable, LogLevel level, string pattern, IEnumerable<string> appenders, IEnumerable<string>? playerIds, bool safeMode)
        {
            try
            {
                Pattern = new Regex(pattern, RegexOptions.CultureInvariant);
                Enable = enable;
                Level = level;
                _appenders = [.. appenders.Select(Sanitize)];
                PlayerIdSet = playerIds is null ? [] : [.. playerIds];
            }
            catch (Exception e) when (safeMode)
            {
                Enable = false;
                Level = LogLevel.Trace;
                Pattern = new Regex("(?!)", RegexOptions.CultureInvariant);
                _appenders = [];
                PlayerIdSet = [];
                // The engine console is used only when the engine layer has registered its
                // appender factory.
                if (CLoggerReflectionHelper.IsKnown(EngineConsoleAppenderTypeName))
                {
                    EngineConsole.LogError(
                        "Error while creating LogConfig instance: " + e.Message + " Default empty log config was created.");
                }
            }
        }

        public bool Enable { get; }

        public LogLevel Level { get; }

        public Regex? Pattern { get; }

        public HashSet<string> PlayerIds => [.. PlayerIdSet];

        public HashSet<string> Appenders => [.. _appenders.Select(Sanitize)];

        internal HashSet<string> PlayerIdSet { get; }

        internal bool HasAppender(string key) => _appenders.Contains(key);
    }
}
