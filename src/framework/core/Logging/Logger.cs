using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Logging;

/// <summary>
/// Hierarchical category logger. A dotted name becomes a chain of nodes under a root, so a level or an
/// appender set on an inner node governs every node below it that sets none of its own. Writing is
/// synchronous on the caller's thread and never throws into it.
/// </summary>
public sealed class Logger
{
    public const LogLevel DefaultLogLevel = LogLevel.Warn;
    public const string GlobalName = "Global";

    // Creation can happen on whichever thread first touches a class's static logger, so the tree's
    // tables change only under this lock; reads on the logging path take none.
    private static readonly object TreeGate = new();
    private static readonly Dictionary<string, Logger> Loggers = new(StringComparer.Ordinal);
    private static Logger? _globalInstance;

    private readonly Dictionary<string, Logger> _children = new(StringComparer.Ordinal);
    private IAppender? _appender;
    private LogLevel? _logLevel;

    private Logger(string category, Logger? parent)
    {
        Category = category;
        Parent = parent;
        if (parent is null)
        {
            FullCategoryName = category;
            _logLevel = DefaultLogLevel;
            _appender = new DefaultAppender();
        }
        else
        {
            FullCategoryName = (parent.Parent is null && parent.Category == GlobalName) || parent.FullCategoryName.Length == 0
                ? category
                : parent.FullCategoryName + "." + category;
        }
    }

    /// <summary>The root named "Global", under which every class logger lives.</summary>
    public static Logger Global
    {
        get
        {
            var global = Volatile.Read(ref _globalInstance);
            if (global is not null)
            {
                return global;
            }

            global = Factory.Create(GlobalName, null);
            Volatile.Write(ref _globalInstance, global);
            return global;
        }
    }

    public string Category { get; }

    public string FullCategoryName { get; }

    public Logger? Parent { get; }

    public IReadOnlyCollection<Logger> Children
    {
        get
        {
            lock (TreeGate)
            {
                return [.. _children.Values];
            }
        }
    }

    /// <summary>Reading gives the effective level (own, else nearest ancestor's); writing sets this node's own.</summary>
    public LogLevel Level
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
            {
                if (node._logLevel is { } level)
                {
                    return level;
                }
            }

            return DefaultLogLevel;
        }

        set => _logLevel = value;
    }

    /// <summary>Reading gives this node's appender, else the nearest ancestor's; writing sets this node's own.</summary>
    public IAppender? Appender
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
            {
                if (node._appender is { } found)
                {
                    return found;
                }
            }

            return null;
        }

        set => _appender = value;
    }

    public bool IsLoggable(LogLevel level) => level != LogLevel.Off && level != LogLevel.All && Level >= level;

    public void Log(LogLevel level, object? message, params object?[]? args)
    {
        if (!IsLoggable(level))
        {
            return;
        }

        IReadOnlyList<object?> arguments;
        Exception? exception = null;
        if (args is null)
        {
            arguments = [null];
        }
        else if (args.Length > 0 && args[^1] is Exception last)
        {
            exception = last;
            arguments = args[..^1];
        }
        else
        {
            arguments = args;
        }

        // Log stamps tell a reader when, in local wall-clock time, something happened.
        var record = new LogData(level, message, arguments, ProcessClock.Current.GetUtcNow().LocalDateTime, Category, FullCategoryName, exception);

        // With no appender anywhere up the chain there is nowhere to write; the message is dropped.
        LogFailsafe.Write(Appender, record);
    }

    public void Fatal(object? message, params object?[]? args) => Log(LogLevel.Fatal, message, args);

    public void Error(object? message, params object?[]? args) => Log(LogLevel.Error, message, args);

    public void Warn(object? message, params object?[]? args) => Log(LogLevel.Warn, message, args);

    public void Info(object? message, params object?[]? args) => Log(LogLevel.Info, message, args);

    public void Debug(object? message, params object?[]? args) => Log(LogLevel.Debug, message, args);

    public void Trace(object? message, params object?[]? args) => Log(LogLevel.Trace, message, args);

    public void Custom(object? message, params object?[]? args) => Log(LogLevel.Custom, message, args);

    public override string ToString() => FullCategoryName;

    public static class Factory
    {
        public static Logger Create(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return Create(type.FullName ?? type.Name);
        }

        public static Logger Create<T>() => Create(typeof(T));

        public static Logger Create(string categoryName) => Create(categoryName, Global);

        /// <summary>
        /// Gets or makes the chain for a dotted name below <paramref name="parent"/>, or among the roots
        /// when it is null, and returns the last node.
        /// </summary>
        public static Logger Create(string categoryName, Logger? parent)
        {
            ArgumentNullException.ThrowIfNull(categoryName);
            lock (TreeGate)
            {
                var name = categoryName;
                while (true)
                {
                    var table = parent is null ? Loggers : parent._children;
                    var dot = name.IndexOf('.', StringComparison.Ordinal);
                    if (dot < 1)
                    {
                        // No separator left (a leading "." belongs to the name).
                        return GetOrAdd(table, name, parent);
                    }

                    var rest = name[(dot + 1)..];
                    if (rest.Length == 0)
                    {
                        throw new ArgumentException("Invalid category. Sub category cannot be empty.");
                    }

                    parent = GetOrAdd(table, name[..dot], parent);
                    name = rest;
                }
            }
        }

        /// <summary>A new root of its own, not entered among the shared roots.</summary>
        public static Logger Detached(string categoryName)
        {
            ArgumentNullException.ThrowIfNull(categoryName);
            return new Logger(categoryName, null);
        }

        private static Logger GetOrAdd(Dictionary<string, Logger> table, string category, Logger? parent)
        {
            if (!table.TryGetValue(category, out var node))
            {
                node = new Logger(category, parent);
                table.Add(category, node);
            }

            return node;
        }
    }
}
