using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Tumbleberry.Platform.Generators
{
    /// <summary>Where a declaration stands, kept as values so a model compares by content between runs.</summary>
    internal sealed record LocationInfo(string Path, TextSpan Span, LinePositionSpan LineSpan)
    {
        public static LocationInfo? Of(ISymbol symbol)
        {
            foreach (var location in symbol.Locations)
            {
                if (location.IsInSource)
                {
                    return new LocationInfo(location.SourceTree!.FilePath, location.SourceSpan, location.GetLineSpan().Span);
                }
            }

            return null;
        }

        public static Location ToLocation(LocationInfo? info) =>
            info is null ? Location.None : Location.Create(info.Path, info.Span, info.LineSpan);
    }

    /// <summary>
    /// One datum of a component, in declaration order. <see cref="IsSetting"/> is false for data the prototype
    /// does not hold (it passes the default); <see cref="Writable"/> is false where the facade only reads it.
    /// </summary>
    internal sealed record DatumModel(
        string Name,
        string Type,
        bool IsValueType,
        bool IsNullable,
        string? Initializer,
        EquatableArray<string> Attributes,
        bool HasDocumentation,
        bool IsSetting,
        bool Writable);

    /// <summary>A component marked for a prototype, with what is wrong with its declaration.</summary>
    internal sealed record PrototypeModel(
        string ComponentType,
        string Display,
        string ClassName,
        string ShortName,
        string? Namespace,
        EquatableArray<string> Usings,
        EquatableArray<string> Contexts,
        EquatableArray<DatumModel> Data,
        string? Interface,
        bool IsComponent,
        EquatableArray<string> MembersNotData,
        LocationInfo? Location)
    {
        public bool IsFlag => Data.Count == 0;

        public string PrototypeName => ClassName + "Prototype";

        public string PrototypeType => (Namespace is null ? "global::" : "global::" + Namespace + ".") + PrototypeName;
    }

    /// <summary>
    /// The class marked as the prototypes' facade. <see cref="FillMethod"/> is none when the prototype base has
    /// no single abstract method left that takes the entity.
    /// </summary>
    internal sealed record FacadeModel(
        string Display,
        string ClassName,
        string? Namespace,
        string Context,
        string PrototypeBase,
        string? FillMethod,
        string FillParameter,
        string FillAccessibility,
        bool CanTakeMembers,
        EquatableArray<string> OwnMembers,
        LocationInfo? Location);
}
