namespace Tumbleberry.LocalServices;

/// <summary>Marker for the local services assembly.</summary>
public static class LocalServicesAssembly
{
}
