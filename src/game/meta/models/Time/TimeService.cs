using System.Globalization;
using System.Text.Json;
using Game.Services;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>
/// The game's server time: the device clock plus an offset measured against the time endpoint. One request at
/// most is in flight; a failed one is tried again 30 seconds of game time later, and so on until one answers.
/// Every answer raises <see cref="OnServerTimeFetched"/> or <see cref="OnServerTimeFetchFailed"/>, so whoever
/// waits for the first answer never waits for ever.
/// </summary>
public sealed class TimeService : ITimeService, IDisposable
{
    public const float TIMEOUT = 1.0f;
    public const float RETRY_DELAY_SECONDS = 30f;
    public const string TimestampMember = "responseTimestamp";

    // The range of DateTime, so every accepted answer can be turned into a date.
    private static readonly long MinTimestamp = DateTimeOffset.MinValue.ToUnixTimeSeconds();
    private static readonly long MaxTimestamp = DateTimeOffset.MaxValue.ToUnixTimeSeconds();

    private readonly TimeServiceSettings _settings;
    private readonly TimeProvider _deviceClock;
    private readonly GameEngine? _engine;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _lifetime = new();
    private long _timeDifference;
    private bool _inFlight;
    private bool _retryPending;
    private bool _disposed;

    /// <param name="signalBus">Given by the container like to every project service; the clock sends no signals.</param>
    /// <param name="deviceClock">The device clock the offset is added to when the settings name none.</param>
    /// <param name="settings">The endpoint and clocks; without them every fetch fails and the device clock serves.</param>
    /// <param name="engine">Whose frames time the retry when the settings name none.</param>
    [Injected]
    public TimeService(SignalBus signalBus, TimeProvider deviceClock, [Injected(Optional = true)] TimeServiceSettings? settings = null,
        [Injected(Optional = true)] GameEngine? engine = null)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(deviceClock);
        this._settings = settings ?? new TimeServiceSettings();
        this._deviceClock = this._settings.DeviceClock ?? deviceClock;
        this._engine = this._settings.Engine ?? engine;
        _http = this._settings.Handler is { } handler
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient();
        _http.Timeout = this._settings.Timeout;
    }

    public event EventHandler? OnServerTimeFetched;

    public event EventHandler? OnServerTimeFetchFailed;

    /// <summary>True after an answer, false after a failure.</summary>
    public bool IsConnected { get; set; }

    /// <summary>Server time in epoch seconds: the device clock plus the offset of the last answer (none before one).</summary>
    public long ServerTime => _deviceClock.EpochSeconds() + _timeDifference;

    /// <summary>The popup queue's order: smaller shows first. Device time, whatever the server offset.</summary>
    public static double GetTimestampPriority(long baseValue) => baseValue + DateTimeUtils.GetCurrentEpochSeconds();

    /// <summary>Starts a request unless one is in flight; returns at once.</summary>
    public void FetchServerTime()
    {
        if (_inFlight || _disposed)
        {
            return;
        }

        _inFlight = true;
        FetchAsync().Forget("server time fetch");
    }

    /// <summary>Asks for a new measurement and returns the estimate from before its answer.</summary>
    public DateTime GetServerTime()
    {
        FetchServerTime();
        return DateTimeUtils.FromEpochSeconds(ServerTime);
    }

    public TimeSpan GetLocalTimeSpanUntilMidnight()
    {
        var local = TimeZoneInfo.ConvertTimeFromUtc(GetServerTime(), _settings.LocalZone);
        return local.Date.AddDays(1) - local;
    }

    public float GetLocalSecondsUntilMidnight() => (float)GetLocalTimeSpanUntilMidnight().TotalSeconds;

    public CountdownTimerStrings GetCountdownStrings(TimeSpan countdown)
    {
        if (countdown.TotalSeconds <= 0)
        {
            return new CountdownTimerStrings("0d", "0h", "0m", "0s", IsZeroTimeLeft: true);
        }

        return new CountdownTimerStrings(
            Part(countdown.Days, "d"),
            Part(countdown.Hours, "h"),
            Part(countdown.Minutes, "m"),
            Part(countdown.Seconds, "s"),
            IsZeroTimeLeft: false);

        static string Part(int value, string unit) => value.ToString(CultureInfo.InvariantCulture) + unit;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _http.Dispose();
    }

    private async Task FetchAsync()
    {
        long? timestamp;
        try
        {
            timestamp = await RequestAsync().ConfigureAwait(true);
        }
        finally
        {
            _inFlight = false;
        }

        if (_disposed)
        {
            return;
        }

        if (timestamp is not { } serverSeconds)
        {
            IsConnected = false;
            OnServerTimeFetchFailed?.Invoke(this, EventArgs.Empty);
            RetryAsync().Forget("server time retry");
            return;
        }

        IsConnected = true;
        _timeDifference = serverSeconds - _deviceClock.EpochSeconds();
        OnServerTimeFetched?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The server's epoch seconds, or null for any failure: no address, network, time-out, status or body.</summary>
    private async Task<long?> RequestAsync()
    {
        if (_settings.Endpoint is not { } endpoint)
        {
            // Answers always arrive after the call that asked, as they would from the network.
            await Task.Yield();
            return null;
        }

        try
        {
            using var answer = await _http.GetAsync(endpoint, _lifetime.Token).ConfigureAwait(true);
            if (!answer.IsSuccessStatusCode)
            {
                return null;
            }

            var body = await answer.Content.ReadAsStringAsync(_lifetime.Token).ConfigureAwait(true);
            return ReadTimestamp(body);
        }
        catch (Exception)
        {
            // The network, the client's time-out, the service going away, or an answer that cannot be read at all
            // (a charset nobody knows, a body cut off): each is a failed fetch, so the failure is heard and retried.
            return null;
        }
    }

    /// <summary>The answer's "responseTimestamp"; null when the body is no JSON object holding a usable one.</summary>
    internal static long? ReadTimestamp(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty(TimestampMember, out var member)
                && member.ValueKind == JsonValueKind.Number
                && member.TryGetInt64(out var seconds)
                && seconds >= MinTimestamp && seconds <= MaxTimestamp)
            {
                return seconds;
            }
        }
        catch (JsonException)
        {
        }

        return null;
    }

    private async Task RetryAsync()
    {
        if (_retryPending)
        {
            return;
        }

        var frames = _engine ?? (FrameworkEngine.IsSet ? FrameworkEngine.Current : null);
        if (frames is null)
        {
            return;
        }

        _retryPending = true;
        try
        {
            await frames.Async.Delay(RETRY_DELAY_SECONDS, realtime: false, _lifetime.Token).ConfigureAwait(true);
        }
        finally
        {
            _retryPending = false;
        }

        FetchServerTime();
    }
}
