namespace Corvane.Core;

/// <summary>Marker for the kit assembly.</summary>
public static class CorvaneAssembly
{
}
