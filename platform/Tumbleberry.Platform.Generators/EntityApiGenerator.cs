/*
 * Finds component classes in the compilation and reduces each to a plain model that the writer
 * turns into source. Initialize wires two inputs: the collected models, made by Read from every
 * class declaration that carries an attribute, and the base class name for generated system
 * containers. Read asks ContextsOf which contexts the class belongs to, gathers its event, unique
 * and clean-up marks, and takes its data from DataMembersOf. Models hold strings, numbers and
 * flags rather than symbols. Both inputs meet in the source output step, which calls
 * EntityApiWriter.Write.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tumbleberry.Platform.Generators
{
    /// <summary>
    /// Writes the typed entity layer of every context from the component classes of the compilation:
    /// index tables, contexts, entities, matchers, the shared per-component entity interfaces, listener
    /// components with their event systems, clean-up systems and the holder of all contexts.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class EntityApiGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// The attribute and interface names below build on this and are compared with
        /// ToDisplayString results, so a renamed runtime type must be renamed here too; otherwise
        /// it silently stops matching.
        /// </summary>
        internal const string EcsNamespace = "Tumbleberry.Platform.Ecs";
        private const string ComponentInterface = EcsNamespace + ".IComponent";
        private const string ContextAttribute = EcsNamespace + ".ContextAttribute";
        private const string EventAttribute = EcsNamespace + ".EventAttribute";
        private const string UniqueAttribute = EcsNamespace + ".UniqueAttribute";
        private const string CleanupAttribute = EcsNamespace + ".CleanupAttribute";
        private const string SystemsClass = EcsNamespace + ".Systems";

        /// <summary>
        /// Fully qualified names start with "global::", so they resolve the same in any generated
        /// file. The extra option keeps the "?" of nullable reference types, which this format
        /// drops by default.
        /// </summary>
        internal static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
            .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // The syntax test is cheap and needs no symbols. It loses nothing, because a component
            // gets its contexts from attributes, so a class without any would be rejected by Read
            // anyway.
            var components = context.SyntaxProvider
                .CreateSyntaxProvider(
                    static (node, _) => node is ClassDeclarationSyntax { AttributeLists.Count: > 0 },
                    static (syntax, token) => Read(syntax, token))
                .Where(static model => model is not null)
                .Select(static (model, _) => model!)
                .Collect();

            // Generated containers derive from the game's own Feature when it declares one.
            var featureBase = context.CompilationProvider.Select(static (compilation, _) =>
            {
                // The lookup takes only a type named Feature in the global namespace and yields
                // null when there is none. The walk begins at its base type, so a Feature
                // unrelated to Systems is ignored and the fallback is used.
                var feature = compilation.GetTypeByMetadataName("Feature");
                for (var type = feature?.BaseType; type is not null; type = type.BaseType)
                {
                    if (type.ToDisplayString() == SystemsClass)
                    {
                        return "global::Feature";
                    }
                }

                return "global::" + SystemsClass;
            });

            // The base class arrives as a string, so an edit that leaves that string and the
            // models equal does not run the writer again.
            context.RegisterSourceOutput(components.Combine(featureBase), static (output, input) =>
                EntityApiWriter.Write(output, input.Left, input.Right));
        }

        /// <summary>
        /// Returns null for whatever is not a usable component, and Initialize filters those out. A
        /// partial class with attributes on two declarations comes through here twice with the same
        /// result; Distinct later keeps one.
        /// </summary>
        private static ComponentModel? Read(GeneratorSyntaxContext syntax, CancellationToken token)
        {
            if (syntax.SemanticModel.GetDeclaredSymbol(syntax.Node, token) is not INamedTypeSymbol type || !IsComponent(type))
            {
                return null;
            }

            var contexts = ContextsOf(type);
            var events = new List<int>();
            var unique = false;
            var cleanup = false;
            foreach (var attribute in type.GetAttributes())
            {
                var attributeType = attribute.AttributeClass;
                if (attributeType is null)
                {
                    continue;
                }

                var name = attributeType.ToDisplayString();
                // These three marks are matched by exact attribute class, unlike context
                // attributes, where derived classes count as well.
                if (name == EventAttribute)
                {
                    // An enum argument arrives as its underlying integer. A missing or non-int
                    // argument counts as 0, and ContextPlan treats 1 as the removed event.
                    var kind = attribute.ConstructorArguments.Length > 0 && attribute.ConstructorArguments[0].Value is int value ? value : 0;
                    if (!events.Contains(kind))
                    {
                        events.Add(kind);
                    }
                }
                else if (name == UniqueAttribute)
                {
                    unique = true;
                }
                else if (name == CleanupAttribute)
                {
                    cleanup = true;
                }
            }

            // A component that names no context has no entity to appear on, so it is dropped
            // without a diagnostic.
            if (contexts.Count == 0)
            {
                return null;
            }

            // Sorting makes the model independent of attribute order: kinds written as 1, 0 and as
            // 0, 1 give equal lists.
            events.Sort();
            var sortKey = type.ToDisplayString();
            // HealthComponent becomes Health, while a class named just Component keeps its name,
            // since nothing would be left.
            var shortName = ShortNameOf(type.Name);
            // The implicit default constructor is in this list too, so a class that declares no
            // constructor passes.
            var hasConstructor = type.InstanceConstructors.Any(static c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);
            return new ComponentModel(
                type.ToDisplayString(TypeFormat),
                sortKey,
                shortName,
                new EquatableArray<string>(contexts.ToArray()),
                new EquatableArray<FieldModel>(FieldsOf(type)),
                new EquatableArray<int>(events.ToArray()),
                unique,
                cleanup,
                hasConstructor,
                IsPublic(type));
        }

        /// <summary>The name the entity members use: the class name without "Component".</summary>
        internal static string ShortNameOf(string className) =>
            className.EndsWith("Component", System.StringComparison.Ordinal) && className.Length > "Component".Length
                ? className.Substring(0, className.Length - "Component".Length)
                : className;

        /// <summary>
        /// AllInterfaces includes inherited interfaces, so a component may implement IComponent
        /// through a base class.
        /// </summary>
        internal static bool IsComponent(INamedTypeSymbol type) =>
            !type.IsAbstract && !type.IsGenericType && type.AllInterfaces.Any(static i => i.ToDisplayString() == ComponentInterface);

        /// <summary>
        /// A public class nested in an internal one is not reachable from outside, so each
        /// containing type must be public as well.
        /// </summary>
        internal static bool IsPublic(INamedTypeSymbol type)
        {
            for (var current = type; current is not null; current = current.ContainingType)
            {
                if (current.DeclaredAccessibility != Accessibility.Public)
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>The contexts a component's attributes put it in, in attribute order.</summary>
        internal static List<string> ContextsOf(INamedTypeSymbol type)
        {
            var contexts = new List<string>();
            foreach (var attribute in type.GetAttributes())
            {
                if (attribute.AttributeClass is { } attributeType && ContextNameOf(attribute, attributeType) is { } name && !contexts.Contains(name))
                {
                    contexts.Add(name);
                }
            }

            return contexts;
        }

        /// <summary>
        /// Walks up the attribute's base classes until it meets ContextAttribute, and returns null
        /// if it never does. There are two ways to name a context: the attribute itself with a
        /// string argument, or a subclass whose own name is the context.
        /// </summary>
        private static string? ContextNameOf(AttributeData attribute, INamedTypeSymbol attributeType)
        {
            for (var type = attributeType; type is not null; type = type.BaseType)
            {
                if (type.ToDisplayString() != ContextAttribute)
                {
                    continue;
                }

                // Equality with the starting type means the attribute was used directly, so the
                // name is its first argument; a missing or non-string argument yields null and
                // adds no context.
                if (ReferenceEquals(type, attributeType))
                {
                    return attribute.ConstructorArguments.Length > 0 ? attribute.ConstructorArguments[0].Value as string : null;
                }

                // For a subclass the class name counts, not its arguments: GameAttribute gives
                // "Game".
                var name = attributeType.Name;
                return name.EndsWith("Attribute", System.StringComparison.Ordinal) && name.Length > "Attribute".Length
                    ? name.Substring(0, name.Length - "Attribute".Length)
                    : name;
            }

            return null;
        }

        private static FieldModel[] FieldsOf(INamedTypeSymbol type) =>
            DataMembersOf(type).Select(static m => new FieldModel(m.Member.Name, m.Type.ToDisplayString(TypeFormat))).ToArray();

        /// <summary>The component's data in declaration order: public instance fields and read-write properties.</summary>
        internal static IEnumerable<(ISymbol Member, ITypeSymbol Type)> DataMembersOf(INamedTypeSymbol type)
        {
            // GetMembers lists only what the class itself declares, so data inherited from a base
            // class is not part of the component. The order found here becomes the parameter order
            // of the generated Add and Replace methods.
            foreach (var member in type.GetMembers())
            {
                if (member.IsStatic || member.IsImplicitlyDeclared || member.DeclaredAccessibility != Accessibility.Public)
                {
                    continue;
                }

                switch (member)
                {
                    // Generated code assigns each member after the instance exists, which rules
                    // out const and readonly fields here and init-only properties below.
                    case IFieldSymbol { IsConst: false, IsReadOnly: false } field:
                        yield return (field, field.Type);
                        break;
                    case IPropertySymbol { IsIndexer: false, GetMethod.DeclaredAccessibility: Accessibility.Public, SetMethod: { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } } property:
                        yield return (property, property.Type);
                        break;
                }
            }
        }

        /// <summary>
        /// Keeps the first model for each type name and preserves the order of first appearance.
        /// </summary>
        internal static ImmutableArray<ComponentModel> Distinct(ImmutableArray<ComponentModel> models) =>
            models.GroupBy(static m => m.TypeName).Select(static g => g.First()).ToImmutableArray();
    }
}
