/*
 * Declares an empty static class that holds no members or logic.
 */
namespace Tumbleberry.Platform.Generators
{
    internal static class GeneratorsAssembly
    {
    }
}
