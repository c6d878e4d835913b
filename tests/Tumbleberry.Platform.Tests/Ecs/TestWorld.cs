/*
 * Supplies a small hand-made entity context with four component types for the Ecs tests. Create
 * builds the context, and With then fills its entities by index, using the Index constants as
 * slots.
 */
using Tumbleberry.Platform.Ecs;

namespace Tumbleberry.Platform.Tests.Ecs;

internal sealed class A : IComponent
{
    public int Value;
}

internal sealed class B : IComponent
{
}

internal sealed class C : IComponent
{
}

internal sealed class D : IComponent
{
}

/// <summary>A four-slot context built by hand, so framework tests do not depend on the generator.</summary>
internal static class TestWorld
{
    /// <summary>
    /// These values must match the positions of the names and types in the arrays passed by Create.
    /// </summary>
    public const int IndexA = 0;
    public const int IndexB = 1;
    public const int IndexC = 2;
    public const int IndexD = 3;

    public static Context<Entity> Create() =>
        new(4, 0, new ContextInfo("Test", ["A", "B", "C", "D"], [typeof(A), typeof(B), typeof(C), typeof(D)]), e => new SafeReferenceCounter(e), () => new Entity());

    /// <summary>
    /// Any index outside 0 to 2 gets a D, so pass only the four constants. Returns the same entity
    /// for chaining.
    /// </summary>
    public static Entity With(this Entity entity, params int[] indices)
    {
        foreach (var index in indices)
        {
            entity.AddComponent(index, index switch
            {
                IndexA => new A(),
                IndexB => new B(),
                IndexC => new C(),
                _ => new D(),
            });
        }

        return entity;
    }
}
