using System.Globalization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Adapters;

/// <summary>Every line one class logs while the tap is open, at every level, as (level, text).</summary>
internal sealed class LogTap : IDisposable
{
    private readonly Logger _logger;
    private readonly LogLevel _level;
    private readonly RecordingAppender _sink = new();

    public LogTap(Type type)
    {
        _logger = Logger.Factory.Create(type);
        _level = _logger.Level;
        _logger.Level = LogLevel.Trace;
        _logger.Appender = _sink;
    }

    public List<(LogLevel Level, string Text)> Lines =>
    [
        .. _sink.Records.Select(r => (r.LogLevel, r.Args.Count == 0
            ? r.Message?.ToString() ?? string.Empty
            : string.Format(CultureInfo.InvariantCulture, r.Message?.ToString() ?? string.Empty, [.. r.Args]))),
    ];

    public List<string> At(LogLevel level) => [.. Lines.Where(l => l.Level == level).Select(l => l.Text)];

    public static LogTap Of<T>() => new(typeof(T));

    public void Dispose()
    {
        _logger.Appender = null;
        _logger.Level = _level;
    }
}

/// <summary>A plain regime whose start the test scripts: by default it completes at once with success.</summary>
internal sealed class ScriptedAdapter : ComplianceAdapterAbstract
{
    public int Starts { get; private set; }

    public Action<ScriptedAdapter, Action<bool>?> OnStart { get; set; } = (adapter, done) => adapter.DoCompleteInitialization(true, done);

    public override void Initialize(Action<bool>? onComplete)
    {
        Starts++;
        OnStart(this, onComplete);
    }
}

/// <summary>An interactive regime that asks at boot when <see cref="Asks"/> and counts its dialog requests.</summary>
internal sealed class ScriptedInteractiveAdapter : InteractiveComplianceAdapterAbstract
{
    public int Starts { get; private set; }

    public int Dialogs { get; private set; }

    public bool Asks { get; set; }

    public Action<ScriptedInteractiveAdapter, Action<bool>?> OnStart { get; set; } = (adapter, done) => adapter.DoCompleteInitialization(true, done);

    public override void Initialize(Action<bool>? onComplete)
    {
        Starts++;
        OnStart(this, onComplete);
    }

    public override bool ShouldInteractOnBoot() => Asks;

    public override void EnqueueDialog(IDialogManager dialogManager, Action? onDismiss) => Dialogs++;
}
