namespace Tumbleberry;

/// <summary>Marker for the game assembly.</summary>
public static class TumbleberryAssembly
{
}
