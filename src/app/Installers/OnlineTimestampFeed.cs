using Game.Meta.Models;
using Tarnwell.Framework.Core.Chrono;
using Tumbleberry.Platform.Di;

namespace Game.Installers;

/// <summary>
/// Hands each server time the game's time service gets to the framework's clock stamps (<see cref="TDateTime"/>), so
/// what they time against the server (the age gate's entry and cooldown) stops trusting the device clock once the
/// server has answered; before that, and offline, the device clock serves.
/// </summary>
public sealed class OnlineTimestampFeed(TimeService time) : IInitialize, IDisposable
{
    public void Initialize() => time.OnServerTimeFetched += OnFetched;

    public void Dispose() => time.OnServerTimeFetched -= OnFetched;

    private void OnFetched(object? sender, EventArgs e) => TDateTime.SetOnlineTimestamp(time.ServerTime);
}
