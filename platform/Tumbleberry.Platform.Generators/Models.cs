namespace Tumbleberry.Platform.Generators
{
    /// <summary>One data member of a component, in declaration order.</summary>
    internal sealed record FieldModel(string Name, string Type);

    /// <summary>What the generator needs to know of one component declaration.</summary>
    internal sealed record ComponentModel(
        string TypeName,
        string SortKey,
        string ShortName,
        EquatableArray<string> Contexts,
        EquatableArray<FieldModel> Fields,
        EquatableArray<int> Events,
        bool IsUnique,
        bool IsCleanup,
        bool HasParameterlessConstructor,
        bool IsPublic);
}
