using Tumbleberry.Platform.Backend;

namespace Tarnwell.Framework.Services.Store;

/// <summary>What the store reads of the device: its network reachability.</summary>
public interface IApplicationHelper
{
    InternetReachability InternetReachability { get; }
}

/// <summary>The device's own view of its connection.</summary>
public sealed class ApplicationHelper : IApplicationHelper
{
    public InternetReachability InternetReachability => InternetReachabilityProbe.Default.Reachability;
}
