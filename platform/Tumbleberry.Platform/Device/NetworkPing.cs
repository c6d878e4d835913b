using System.Net;
using System.Net.NetworkInformation;

namespace Tumbleberry.Platform.Device;

/// <summary>A ping that was started; it counts as done once a reply came back.</summary>
public interface IPing
{
    bool IsDone { get; }
}

/// <summary>An echo request to an address, sent on start; a failure or no reply leaves it not done.</summary>
public sealed class NetworkPing : IPing
{
    private readonly Task<bool> _reply;

    public NetworkPing(IPAddress address, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(address);
        _reply = Send(address, timeout);
    }

    public bool IsDone => _reply.IsCompletedSuccessfully && _reply.Result;

    private static async Task<bool> Send(IPAddress address, TimeSpan timeout)
    {
        try
        {
            using var ping = new Ping();
            var answer = await ping.SendPingAsync(address, timeout).ConfigureAwait(false);
            return answer.Status == IPStatus.Success;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException)
        {
            return false;
        }
    }
}
