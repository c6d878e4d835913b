/*
 * Finds the classes that carry the prototype attribute or the facade attribute and reduces each to
 * a model of plain values. ReadPrototype handles the components and ReadFacade the facade class;
 * both run per attributed class, and their results are collected into two lists. The lists are
 * combined and handed to PrototypeWriter, which does the checking across models, the reporting and
 * the writing. Nothing is reported here: a problem is only recorded in the model, as a flag, a
 * null or a list of names, for the writer to act on.
 */
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tumbleberry.Platform.Generators
{
    /// <summary>
    /// Writes, from each component marked for a prototype, the prototype class that data files fill and the
    /// settings' members of the prototypes' facade, so a setting is declared once, on its component.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class PrototypeGenerator : IIncrementalGenerator
    {
        private const string PrototypeAttribute = EntityApiGenerator.EcsNamespace + ".PrototypeAttribute";
        private const string FacadeAttribute = EntityApiGenerator.EcsNamespace + ".PrototypeFacadeAttribute";
        private const string JsonNamespace = "System.Text.Json.Serialization";

        /// <summary>
        /// Leaves out the type parameters, so a base Base&lt;T&gt; in namespace Game becomes
        /// global::Game.Base and the writer can append the component type as its argument.
        /// </summary>
        private static readonly SymbolDisplayFormat OpenGenericFormat =
            SymbolDisplayFormat.FullyQualifiedFormat.WithGenericsOptions(SymbolDisplayGenericsOptions.None);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var prototypes = context.SyntaxProvider
                .ForAttributeWithMetadataName(PrototypeAttribute, static (node, _) => node is ClassDeclarationSyntax, static (syntax, token) => ReadPrototype(syntax, token))
                .Collect();
            var facades = context.SyntaxProvider
                .ForAttributeWithMetadataName(FacadeAttribute, static (node, _) => node is ClassDeclarationSyntax, static (syntax, _) => ReadFacade(syntax))
                .Collect();

            // The writer needs both complete lists at once, since it looks for a second facade and
            // for member names shared between prototypes. A change in one model therefore runs
            // Write again for all of them.
            context.RegisterSourceOutput(prototypes.Combine(facades), static (output, input) =>
                PrototypeWriter.Write(output, input.Left, input.Right));
        }

        /// <summary>
        /// Builds a model even for a class that is no valid component; isComponent carries that
        /// result to the writer, which reports it.
        /// </summary>
        private static PrototypeModel ReadPrototype(GeneratorAttributeSyntaxContext syntax, CancellationToken token)
        {
            var type = (INamedTypeSymbol)syntax.TargetSymbol;
            var isComponent = EntityApiGenerator.IsComponent(type) && EntityApiGenerator.IsPublic(type);
            // The settings interface is found by name among the interfaces the class itself lists:
            // for Health it is IHealth. One that is only inherited through a base class or another
            // interface is not seen.
            var settings = type.Interfaces.FirstOrDefault(i => i.TypeKind == TypeKind.Interface && i.Name == "I" + type.Name);
            var data = EntityApiGenerator.DataMembersOf(type).ToList();
            var dataNames = new HashSet<string>(data.Select(static d => d.Member.Name));

            // Without an interface every datum is a setting; with one, exactly its properties are.
            Dictionary<string, bool>? writable = null;
            var membersNotData = new List<string>();
            if (settings is not null)
            {
                // Maps each datum the interface declares to whether the interface gives it a
                // setter. The keys decide what is a setting, the values whether the facade may
                // write it.
                writable = new Dictionary<string, bool>();
                foreach (var member in settings.GetMembers())
                {
                    if (member is IPropertySymbol { IsIndexer: false } property && dataNames.Contains(property.Name))
                    {
                        // An interface property with only a getter gives false, so the facade
                        // offers it read-only while the prototype still gets a setter for data
                        // files.
                        writable[property.Name] = property.SetMethod is not null;
                    }
                    else if (!member.IsImplicitlyDeclared && member is not IMethodSymbol { AssociatedSymbol: not null })
                    {
                        membersNotData.Add(member.Name);
                    }
                }
            }

            var models = new List<DatumModel>();
            // Data outside the interface is kept too, marked as no setting, because the writer
            // must pass an argument for each datum in this order.
            foreach (var (member, memberType) in data)
            {
                var isSetting = writable is null || writable.ContainsKey(member.Name);
                var declaration = member.DeclaringSyntaxReferences.FirstOrDefault()?.GetSyntax(token);
                models.Add(new DatumModel(
                    member.Name,
                    memberType.ToDisplayString(EntityApiGenerator.TypeFormat),
                    memberType.IsValueType,
                    memberType.NullableAnnotation == NullableAnnotation.Annotated,
                    InitializerOf(declaration),
                    new EquatableArray<string>(JsonAttributesOf(member, token)),
                    HasDocumentation(declaration),
                    isSetting,
                    isSetting && (writable is null || writable[member.Name])));
            }

            // Null stands for the global namespace, which tells the writer to leave out the
            // namespace block.
            var ns = type.ContainingNamespace is { IsGlobalNamespace: false } containing ? containing.ToDisplayString() : null;
            return new PrototypeModel(
                type.ToDisplayString(EntityApiGenerator.TypeFormat),
                type.ToDisplayString(),
                type.Name,
                EntityApiGenerator.ShortNameOf(type.Name),
                ns,
                new EquatableArray<string>(UsingsOf(syntax.TargetNode.SyntaxTree.GetCompilationUnitRoot(token))),
                new EquatableArray<string>(EntityApiGenerator.ContextsOf(type).ToArray()),
                new EquatableArray<DatumModel>(models.ToArray()),
                settings?.ToDisplayString(EntityApiGenerator.TypeFormat),
                isComponent,
                new EquatableArray<string>(membersNotData.ToArray()),
                LocationInfo.Of(type));
        }

        private static FacadeModel ReadFacade(GeneratorAttributeSyntaxContext syntax)
        {
            var type = (INamedTypeSymbol)syntax.TargetSymbol;
            var attribute = syntax.Attributes[0];
            // An absent argument or one of another kind becomes null instead of throwing, so
            // half-typed code still yields a model that the writer can reject.
            var prototypeBase = attribute.ConstructorArguments.Length > 0 ? attribute.ConstructorArguments[0].Value as INamedTypeSymbol : null;
            var context = attribute.ConstructorArguments.Length > 1 ? attribute.ConstructorArguments[1].Value as string : null;
            // The definition is used because typeof(Base<>) yields an unbound type, while the
            // abstract method has to be read from the generic declaration.
            var baseDefinition = prototypeBase?.OriginalDefinition;
            var fill = baseDefinition is { TypeKind: TypeKind.Class, Arity: 1 } ? FillMethodOf(baseDefinition) : null;
            // A generated part can only join a top-level, non-generic class, and each of its
            // declarations must be partial or the compiler refuses the added one.
            var canTakeMembers = type.ContainingType is null
                && !type.IsGenericType
                && type.DeclaringSyntaxReferences.All(static r => r.GetSyntax() is ClassDeclarationSyntax c && c.Modifiers.Any(SyntaxKind.PartialKeyword));
            // Names only, as the writer skips a setting whose name the facade already uses,
            // whatever kind of member that is. Compiler-supplied members such as a default
            // constructor are left out.
            var own = type.GetMembers().Where(static m => !m.IsImplicitlyDeclared).Select(static m => m.Name).Distinct().ToArray();
            return new FacadeModel(
                type.ToDisplayString(),
                type.Name,
                type.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() : null,
                context ?? string.Empty,
                baseDefinition?.ToDisplayString(OpenGenericFormat) ?? "?",
                fill?.Name,
                fill?.Parameters[0].Name ?? "entity",
                fill is null ? "public" : AccessibilityOf(fill),
                canTakeMembers,
                new EquatableArray<string>(own),
                LocationInfo.Of(type));
        }

        /// <summary>The one abstract void method of one parameter that the base leaves to its concrete prototypes.</summary>
        private static IMethodSymbol? FillMethodOf(INamedTypeSymbol baseDefinition)
        {
            // Names overridden at the levels already walked, from the most derived class up. An
            // abstract method further up with such a name is already dealt with.
            var overridden = new HashSet<string>();
            var open = new List<IMethodSymbol>();
            for (var type = baseDefinition; type is not null; type = type.BaseType)
            {
                var methods = type.GetMembers().OfType<IMethodSymbol>().Where(static m => m.MethodKind == MethodKind.Ordinary).ToList();
                // Adding comes before recording this level's overrides, so an abstract override
                // counts once here and then hides the method it overrides. If Fill is abstract in
                // the root and implemented in the middle class, it is not open. The match is by
                // name alone, so overloads share one entry.
                open.AddRange(methods.Where(m => m.IsAbstract && m.ReturnsVoid && m.Parameters.Length == 1 && !overridden.Contains(m.Name)));
                overridden.UnionWith(methods.Where(static m => m.IsOverride).Select(static m => m.Name));
            }

            // With none or several open methods the choice is unclear, so null is returned and the
            // writer reports it.
            return open.Count == 1 ? open[0] : null;
        }

        /// <summary>
        /// An override must repeat the accessibility of the method it overrides, so the keyword is
        /// copied into the generated code.
        /// </summary>
        private static string AccessibilityOf(IMethodSymbol method) => method.DeclaredAccessibility switch
        {
            Accessibility.Protected => "protected",
            Accessibility.Internal => "internal",
            Accessibility.ProtectedOrInternal => "protected internal",
            Accessibility.ProtectedAndInternal => "private protected",
            _ => "public",
        };

        /// <summary>The component file's own usings: initial values and attribute arguments are copied as written.</summary>
        private static string[] UsingsOf(CompilationUnitSyntax root) =>
            root.DescendantNodes(static n => n is CompilationUnitSyntax or BaseNamespaceDeclarationSyntax)
                .OfType<UsingDirectiveSyntax>()
                .Where(static u => !u.GlobalKeyword.IsKind(SyntaxKind.GlobalKeyword))
                .Select(static u => u.ToString())
                .Distinct()
                .ToArray();

        /// <summary>
        /// Returns only the expression, without the equals sign: a field declared as int Max = 5
        /// gives "5". A datum with no initial value gives null.
        /// </summary>
        private static string? InitializerOf(SyntaxNode? declaration) => declaration switch
        {
            PropertyDeclarationSyntax property => property.Initializer?.Value.ToString(),
            VariableDeclaratorSyntax variable => variable.Initializer?.Value.ToString(),
            _ => null,
        };

        private static bool HasDocumentation(SyntaxNode? declaration)
        {
            // A field's comment sits on its whole declaration, above the declarator.
            var commented = declaration is VariableDeclaratorSyntax ? declaration.Parent?.Parent : declaration;
            // Only documentation comments count, because the writer points inheritdoc at them; an
            // ordinary comment gives nothing to inherit.
            return commented is not null && commented.GetLeadingTrivia().Any(static t =>
                t.IsKind(SyntaxKind.SingleLineDocumentationCommentTrivia) || t.IsKind(SyntaxKind.MultiLineDocumentationCommentTrivia));
        }

        private static string[] JsonAttributesOf(ISymbol member, CancellationToken token)
        {
            var attributes = new List<string>();
            foreach (var attribute in member.GetAttributes())
            {
                if (attribute.AttributeClass is { } attributeType && attributeType.ContainingNamespace?.ToDisplayString() == JsonNamespace)
                {
                    // The type name is fully qualified but the arguments are copied as source text
                    // with their parentheses, so they rely on the copied usings.
                    // JsonPropertyName("hp") becomes
                    // global::System.Text.Json.Serialization.JsonPropertyNameAttribute("hp"); an
                    // attribute without a list gets no parentheses.
                    var arguments = (attribute.ApplicationSyntaxReference?.GetSyntax(token) as AttributeSyntax)?.ArgumentList?.ToString() ?? string.Empty;
                    attributes.Add(attributeType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + arguments);
                }
            }

            return attributes.ToArray();
        }
    }
}
