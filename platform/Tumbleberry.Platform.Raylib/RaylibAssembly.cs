/*
 * Declares an empty static type that can be named, as in typeof, but never instantiated.
 */
namespace Tumbleberry.Platform.Raylib;

internal static class RaylibAssembly
{
}
