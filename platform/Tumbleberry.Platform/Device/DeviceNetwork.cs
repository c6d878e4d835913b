using System.Net;
using System.Net.NetworkInformation;
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.Platform.Device;

/// <summary>The device's network: whether any interface could carry traffic, and name resolution.</summary>
public interface IDeviceNetwork
{
    InternetReachability Reachability { get; }

    Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken = default);
}

/// <summary>The operating system's interfaces and resolver.</summary>
public sealed class SystemDeviceNetwork : IDeviceNetwork
{
    public static SystemDeviceNetwork Instance { get; } = new();

    /// <summary>Reachable by local network while an interface other than loopback is up; a desktop has no carrier data.</summary>
    public InternetReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(static n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    ? InternetReachability.ViaLocalArea
                    : InternetReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                // The interfaces could not be read: let the active check decide.
                return InternetReachability.ViaLocalArea;
            }
        }
    }

    public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellationToken = default) =>
        Dns.GetHostAddressesAsync(host, cancellationToken);
}
