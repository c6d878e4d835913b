using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>Where the time endpoint is and the clocks the server-time service reads.</summary>
public sealed class TimeServiceSettings
{
    /// <summary>The time endpoint's address; without one every fetch fails.</summary>
    public Uri? Endpoint { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(TimeService.TIMEOUT);

    /// <summary>The device clock the offset is added to; the project's clock when none is given.</summary>
    public TimeProvider? DeviceClock { get; init; }

    /// <summary>The zone of the device's local midnight.</summary>
    public TimeZoneInfo LocalZone { get; init; } = TimeZoneInfo.Local;

    /// <summary>Whose frames time the retry; the project's engine, else the framework's, when none is given.</summary>
    public GameEngine? Engine { get; init; }

    /// <summary>Carries the requests; tests and hosts may give their own.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
