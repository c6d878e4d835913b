using System.Globalization;

namespace Tarnwell.Framework.Logging;

/// <summary>Which parts a formatter puts into a line.</summary>
[Flags]
public enum FormatOptions
{
    None = 0,

    /// <summary>The appender writes the exception in full itself, so the line carries no short note.</summary>
    PrintExceptionDetails = 1,
    HideCategoryNames = 2,
    HideTime = 4,

    /// <summary>Carried for appenders; does not change the line.</summary>
    UseColor = 8,
    HideLogLevel = 16,
    ShortLogLevel = 32,
    Default = PrintExceptionDetails | UseColor | ShortLogLevel,
}

public interface IFormatter
{
    FormatOptions Options { get; }

    string? TimeFormat { get; }

    string? Colorize { get; set; }

    string Build(LogData record);
}

public abstract class Formatter : IFormatter
{
    private readonly FormatOptions _options;
    private readonly string? _timeFormat;
    private string? _colorize;

    protected Formatter(FormatOptions options, string? timeFormat, string? colorize)
    {
        this._options = options;
        this._timeFormat = timeFormat;
        this._colorize = colorize;
    }

    public virtual FormatOptions Options => _options;

    /// <summary>Composite format whose argument 0 is the record's time.</summary>
    public virtual string? TimeFormat => _timeFormat;

    public virtual string? Colorize
    {
        get => _colorize;
        set => _colorize = value;
    }

    public abstract string Build(LogData record);
}

public class DefaultFormatter : Formatter
{
    public const string DefaultTimeFormat = "{0:yyyy-MM-dd HH:mm:ss}";

    public DefaultFormatter(FormatOptions options, string? timeFormat, string? colorize)
        : base(options, timeFormat, colorize)
    {
    }

    public override string Build(LogData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var options = Options;
        var line = new System.Text.StringBuilder("[TW]");

        if ((options & FormatOptions.HideLogLevel) == 0)
        {
            var name = LevelName(record.LogLevel);
            line.Append(" [").Append((options & FormatOptions.ShortLogLevel) != 0 ? name[..1] : name).Append(']');
        }

        var timeFormat = TimeFormat;
        if ((options & FormatOptions.HideTime) == 0 && !string.IsNullOrEmpty(timeFormat))
        {
            // Invariant, so a line reads alike on every machine: the Gregorian year, ASCII digits, "." for decimals.
            line.Append(string.Format(CultureInfo.InvariantCulture, " [" + timeFormat + "]", record.Time));
        }

        if ((options & FormatOptions.HideCategoryNames) == 0)
        {
            line.Append(" [").Append(record.FullCategoryName).Append(']');
        }

        line.Append(' ').Append(MessageText(record));

        if ((options & FormatOptions.PrintExceptionDetails) == 0 && record.Exception is { } exception)
        {
            line.Append(" (").Append(exception.GetType().FullName).Append(':').Append(exception.Message).Append(')');
        }

        return line.ToString();
    }

    /// <summary>
    /// The message, run through composite formatting only when there are arguments. A null message is
    /// empty, and a format text that does not fit its arguments is written as it stands: logging must
    /// never fail the code that logged.
    /// </summary>
    internal static string MessageText(LogData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = PlainText(record.Message);
        if (record.Args is not { Count: > 0 } args)
        {
            return text;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, [.. args]);
        }
        catch (Exception)
        {
            return text;
        }
    }

    internal static string PlainText(object? message)
    {
        try
        {
            return message?.ToString() ?? string.Empty;
        }
        catch (Exception exception)
        {
            return "<message text failed: " + exception.GetType().FullName + ">";
        }
    }

    private static string LevelName(LogLevel level) =>
        Enum.IsDefined(level)
            ? level.ToString().ToUpperInvariant()
            : ((int)level).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The engine console's formatter: lines as <see cref="DefaultFormatter"/> builds them.</summary>
public class EngineFormatter : DefaultFormatter
{
    // Per-level colours, kept for consoles that can show them; the plain-text console here draws none.
    internal static readonly IReadOnlyDictionary<LogLevel, string> ColorLogLevelMap = new Dictionary<LogLevel, string>
    {
        [LogLevel.Fatal] = "#ff0000ff",
        [LogLevel.Error] = "#ffffffff",
        [LogLevel.Warn] = "#ffff00ff",
        [LogLevel.Info] = "#00ffffff",
        [LogLevel.Debug] = "#00ff00ff",
        [LogLevel.Trace] = "#ff8c00ff",
        [LogLevel.Custom] = "#ffffffff",
    };

    public EngineFormatter(FormatOptions options, string? timeFormat, string? colorize)
        : base(options, timeFormat, colorize)
    {
    }
}
