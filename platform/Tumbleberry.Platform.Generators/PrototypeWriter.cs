/*
 * Checks the collected models and writes one source file for each prototype that passes. Write
 * first settles on a single usable facade, then filters the prototypes through IsSound, and then
 * shares out the facade's member names in a fixed order. For each prototype WriteFile emits the
 * usings, the prototype class and, if any names were granted, a further part of the facade class.
 * Problems with the facade itself stop all output, while a problem with one prototype leaves the
 * others unaffected.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;
using static Tumbleberry.Platform.Generators.CodeWriter;

namespace Tumbleberry.Platform.Generators
{
    /// <summary>Turns the components marked for prototypes into one file each: the prototype and its facade members.</summary>
    internal static class PrototypeWriter
    {
#pragma warning disable RS2008 // The generator ships inside the solution; there are no analyzer releases to track.
        /// <summary>
        /// The placeholders in these messages are filled by position, so a change to a text must
        /// keep step with the arguments given at its Diagnostic.Create call.
        /// </summary>
        private static readonly DiagnosticDescriptor NotAComponent = Error(
            "TBECS004",
            "Prototype asked for a class that is not a component",
            "'{0}' is marked [Prototype] but is not a public, non-generic component implementing IComponent");

        private static readonly DiagnosticDescriptor NoFacade = Error(
            "TBECS005",
            "Prototype without a facade",
            "Component '{0}' is marked [Prototype] but no class is marked [PrototypeFacade] to name the prototypes' base class and context");

        private static readonly DiagnosticDescriptor TwoFacades = Error(
            "TBECS006",
            "More than one prototype facade",
            "'{0}' and '{1}' are both marked [PrototypeFacade]; one class offers the settings of all prototypes");

        private static readonly DiagnosticDescriptor FacadeShape = Error(
            "TBECS007",
            "Prototype facade cannot take generated members",
            "'{0}' is marked [PrototypeFacade] but is not a top-level, non-generic partial class, so the settings cannot be added to it");

        /// <summary>
        /// Covers each way FillMethod can be null: the base is missing, is no class of one type
        /// parameter, or leaves none or several matching methods open.
        /// </summary>
        private static readonly DiagnosticDescriptor NoFillMethod = Error(
            "TBECS008",
            "Prototype base without one method to fill an entity",
            "The prototype base '{0}' named on '{1}' must be a generic class of one type parameter that leaves exactly one abstract void method of one parameter (the entity to fill) to override");

        private static readonly DiagnosticDescriptor WrongContext = Error(
            "TBECS009",
            "Prototype of a component outside the prototypes' context",
            "Component '{0}' is marked [Prototype] but is not in the '{1}' context whose entities the prototypes of '{2}' fill");

        private static readonly DiagnosticDescriptor NotData = Error(
            "TBECS010",
            "Settings interface declares what the component does not hold",
            "Interface '{0}' declares '{1}', which component '{2}' does not hold as data (a public field or read-write property); a prototype holds only data");

        private static readonly DiagnosticDescriptor SharedSetting = Error(
            "TBECS011",
            "Two prototypes offer one facade member",
            "'{0}' would offer '{1}' from both '{2}' and '{3}'; rename one, or declare '{1}' on '{0}' itself");
#pragma warning restore RS2008

        public static void Write(SourceProductionContext output, ImmutableArray<PrototypeModel> collected, ImmutableArray<FacadeModel> facades)
        {
            // Models with the same display name are taken as one class, so a facade found twice
            // does not count as two. Ordinal sorting keeps the reported pair the same whatever
            // order the models arrive in.
            var facadeList = facades.GroupBy(static f => f.Display).Select(static g => g.First()).OrderBy(static f => f.Display, StringComparer.Ordinal).ToList();
            if (facadeList.Count > 1)
            {
                output.ReportDiagnostic(Diagnostic.Create(TwoFacades, LocationInfo.ToLocation(facadeList[1].Location), facadeList[0].Display, facadeList[1].Display));
                return;
            }

            // Null here means that no facade exists. The method carries on regardless, so that
            // IsSound can report this on each component that asked for a prototype.
            var facade = facadeList.FirstOrDefault();
            if (facade is { CanTakeMembers: false })
            {
                output.ReportDiagnostic(Diagnostic.Create(FacadeShape, LocationInfo.ToLocation(facade.Location), facade.Display));
                return;
            }

            // Past this point FillMethod is not null, which WritePrototype relies on when it
            // writes the override.
            if (facade is { FillMethod: null })
            {
                output.ReportDiagnostic(Diagnostic.Create(NoFillMethod, LocationInfo.ToLocation(facade.Location), Plain(facade.PrototypeBase), facade.Display));
                return;
            }

            var prototypes = new List<PrototypeModel>();
            // The sort also decides who wins a contested facade name below, so it must stay
            // independent of the order in which the models were collected.
            foreach (var prototype in collected.GroupBy(static p => p.ComponentType).Select(static g => g.First()).OrderBy(static p => p.Display, StringComparer.Ordinal))
            {
                if (IsSound(output, prototype, facade))
                {
                    prototypes.Add(prototype);
                }
            }

            // Without a facade IsSound has rejected each prototype, so there is nothing to write,
            // and the code below needs a facade.
            if (facade is null)
            {
                return;
            }

            // The facade's own members stand; a setting of the same name is left to the prototype.
            var own = new HashSet<string>(facade.OwnMembers, StringComparer.Ordinal);
            // Remembers which prototype took each facade name first, so a later clash can name
            // both components.
            var offeredBy = new Dictionary<string, PrototypeModel>(StringComparer.Ordinal);
            foreach (var prototype in prototypes)
            {
                var offered = new List<string>();
                foreach (var name in FacadeNames(prototype).Where(n => !own.Contains(n)))
                {
                    if (offeredBy.TryGetValue(name, out var first))
                    {
                        // The first in order keeps the name. If Game.Armor and Game.Health both
                        // have Max, Armor offers it and the error is placed on Health, whose
                        // prototype is still written, just without that facade member.
                        output.ReportDiagnostic(Diagnostic.Create(SharedSetting, LocationInfo.ToLocation(prototype.Location), facade.Display, name, first.Display, prototype.Display));
                    }
                    else
                    {
                        offeredBy[name] = prototype;
                        offered.Add(name);
                    }
                }

                // Hint names must be unique within a generator, so the namespace is part of it:
                // Health in Game gives Game.HealthPrototype.g.cs.
                var hint = (prototype.Namespace is null ? string.Empty : prototype.Namespace + ".") + prototype.PrototypeName + ".g.cs";
                output.AddSource(hint, SourceText.From(WriteFile(prototype, facade, new HashSet<string>(offered, StringComparer.Ordinal)), System.Text.Encoding.UTF8));
            }
        }

        /// <summary>Reports what keeps the prototype from being written; true when nothing does.</summary>
        private static bool IsSound(SourceProductionContext output, PrototypeModel prototype, FacadeModel? facade)
        {
            var location = LocationInfo.ToLocation(prototype.Location);
            // The first three checks each end at their error, because the later ones would only
            // add follow-up errors for the same component.
            if (!prototype.IsComponent)
            {
                output.ReportDiagnostic(Diagnostic.Create(NotAComponent, location, prototype.Display));
                return false;
            }

            if (facade is null)
            {
                output.ReportDiagnostic(Diagnostic.Create(NoFacade, location, prototype.Display));
                return false;
            }

            if (!prototype.Contexts.Contains(facade.Context))
            {
                output.ReportDiagnostic(Diagnostic.Create(WrongContext, location, prototype.Display, facade.Context, facade.Display));
                return false;
            }

            foreach (var member in prototype.MembersNotData)
            {
                // Reports each wrong member rather than only the first. Interface cannot be null
                // here, as names are collected only when a settings interface was found.
                output.ReportDiagnostic(Diagnostic.Create(NotData, location, Plain(prototype.Interface!), member, prototype.Display));
            }

            return prototype.MembersNotData.Count == 0;
        }

        /// <summary>
        /// A component without data offers one name made from its short name, such as IsFrozen for
        /// Frozen. One that has data but no settings yields no names, and so gets no facade part.
        /// </summary>
        private static IEnumerable<string> FacadeNames(PrototypeModel prototype) =>
            prototype.IsFlag ? new[] { "Is" + prototype.ShortName } : prototype.Data.Where(static d => d.IsSetting).Select(static d => d.Name);

        private static string WriteFile(PrototypeModel prototype, FacadeModel facade, HashSet<string> offered)
        {
            var w = new CodeWriter();
            var usings = prototype.Usings.ToList();
            // The facade part may sit in another namespace, yet it repeats initial values written
            // in the component's namespace, so that namespace has to be imported for them to
            // resolve.
            if (prototype.Namespace is not null && prototype.Namespace != facade.Namespace)
            {
                usings.Add($"using {prototype.Namespace};");
            }

            // Usings must come before the namespace blocks, and the one just added may repeat one
            // of the component's own.
            foreach (var line in usings.Distinct())
            {
                w.Line(line);
            }

            w.Line();
            InNamespace(w, prototype.Namespace, () => WritePrototype(w, prototype, facade));
            // Empty when the facade declares the names itself, when other prototypes took them, or
            // when there are no settings; an empty facade part is then avoided.
            if (offered.Count > 0)
            {
                w.Line();
                InNamespace(w, facade.Namespace, () => WriteFacadeMembers(w, prototype, facade, offered));
            }

            return w.ToString();
        }

        private static void InNamespace(CodeWriter w, string? ns, Action write)
        {
            if (ns is null)
            {
                write();
                return;
            }

            w.Open("namespace " + ns);
            write();
            w.Close();
        }

        /// <summary>
        /// Writes the class with one property for each setting and the override that copies them to
        /// an entity. Naming the settings interface in the base list makes the compiler check the
        /// properties against it.
        /// </summary>
        private static void WritePrototype(CodeWriter w, PrototypeModel p, FacadeModel facade)
        {
            var interfaces = p.Interface is null ? string.Empty : ", " + p.Interface;
            w.Line($"/// <summary>The settings of <see cref=\"{p.ComponentType}\"/> that data files fill; puts the component on an entity of the {facade.Context} context.</summary>");
            w.Open($"public sealed partial class {p.PrototypeName} : {facade.PrototypeBase}<{p.ComponentType}>{interfaces}");
            foreach (var datum in p.Data.Where(static d => d.IsSetting))
            {
                if (datum.HasDocumentation)
                {
                    w.Line($"/// <inheritdoc cref=\"{p.ComponentType}.{datum.Name}\"/>");
                }

                foreach (var attribute in datum.Attributes)
                {
                    w.Line($"[{attribute}]");
                }

                // The component's own initial value is repeated on the property, so a setting that
                // a data file leaves out keeps it.
                var initializer = datum.Initializer is null ? string.Empty : $" = {datum.Initializer};";
                w.Line($"public {datum.Type} {Identifier(datum.Name)} {{ get; set; }}{initializer}");
                w.Line();
            }

            var entity = Identifier(facade.FillParameter);
            // The entity type is built from the context name and looked up in the global
            // namespace: context Game gives global::GameEntity.
            w.Open($"{facade.FillAccessibility} override void {facade.FillMethod}(global::{facade.Context}Entity {entity})");
            w.Line($"global::System.ArgumentNullException.ThrowIfNull({entity});");
            if (p.IsFlag)
            {
                w.Line($"{entity}.is{p.ShortName} = true;");
            }
            else
            {
                // The arguments go by position, so each datum needs one, in declaration order.
                // With a setting Max and a non-nullable reference Owner that is no setting, the
                // list is "Max, default!"; the exclamation mark keeps the compiler from warning
                // about null.
                var arguments = string.Join(", ", p.Data.Select(static d => d.IsSetting ? Identifier(d.Name) : d.IsValueType || d.IsNullable ? "default" : "default!"));
                // The generated code chooses between Replace and Add by whether the entity has the
                // component, so the same prototype can fill a new entity or refresh a filled one.
                w.Open($"if ({entity}.has{p.ShortName})");
                w.Line($"{entity}.Replace{p.ShortName}({arguments});");
                w.Close();
                w.Open("else");
                w.Line($"{entity}.Add{p.ShortName}({arguments});");
                w.Close();
            }

            w.Close();
            w.Close();
        }

        /// <summary>
        /// The generated members call HasPrototype and TryGetPrototype without a qualifier, so the
        /// facade must declare or inherit both.
        /// </summary>
        private static void WriteFacadeMembers(CodeWriter w, PrototypeModel p, FacadeModel facade, HashSet<string> offered)
        {
            // No accessibility or other modifier is written, since the facade's own declaration
            // supplies them and parts that state different ones do not compile.
            w.Open($"partial class {facade.ClassName}");
            // Offered need not be checked for a flag: its Is name is the only one it has, and this
            // method runs only when at least one name was granted.
            if (p.IsFlag)
            {
                w.Line($"/// <summary>Whether the configuration has a <see cref=\"{p.PrototypeType}\"/>.</summary>");
                w.Line($"public bool Is{p.ShortName} => HasPrototype<{p.PrototypeType}>();");
            }

            var first = !p.IsFlag;
            foreach (var datum in p.Data.Where(d => d.IsSetting && offered.Contains(d.Name)))
            {
                if (!first)
                {
                    w.Line();
                }

                first = false;
                var name = Identifier(datum.Name);
                // A missing prototype has to show as null for reference types, so these are
                // widened to nullable; value types and types already nullable stay as they are.
                var type = datum.IsValueType || datum.IsNullable ? datum.Type : datum.Type + "?";
                // With no prototype configured, int Max = 5 reads as 5 and an int without an
                // initial value reads as default. A reference type reads as null even if the
                // component gives it an initial value.
                var absent = datum.IsValueType ? datum.Initializer ?? "default" : "null";
                var read = $"TryGetPrototype<{p.PrototypeType}>(out var prototype) ? prototype!.{name} : {absent}";
                if (datum.HasDocumentation)
                {
                    w.Line($"/// <inheritdoc cref=\"{p.ComponentType}.{datum.Name}\"/>");
                }

                if (!datum.Writable)
                {
                    // A setting the interface declares without a setter becomes an
                    // expression-bodied property, and the loop moves on before any setter is
                    // written.
                    w.Line($"public {type} {name} => {read};");
                    continue;
                }

                w.Open($"public {type} {name}");
                w.Line($"get => {read};");
                w.Open("set");
                // The generated setter does nothing when no prototype is configured: the value is
                // dropped, and the getter goes on returning the fallback.
                w.Open($"if (TryGetPrototype<{p.PrototypeType}>(out var prototype))");
                // The exclamation mark is needed only where the facade's type was widened, because
                // there the prototype's own property is not nullable.
                w.Line($"prototype!.{name} = value{(datum.IsValueType || datum.IsNullable ? string.Empty : "!")};");
                w.Close();
                w.Close();
                w.Close();
            }

            w.Close();
        }

        /// <summary>
        /// Messages show type names as a reader would write them: global::Game.IHealth becomes
        /// Game.IHealth.
        /// </summary>
        private static string Plain(string typeName) => typeName.Replace("global::", string.Empty);

        /// <summary>
        /// Gives all the descriptors one category and error severity, so a prototype that cannot be
        /// written fails the build instead of being silently absent.
        /// </summary>
        private static DiagnosticDescriptor Error(string id, string title, string message) =>
            new DiagnosticDescriptor(id, title, message, "Ecs", DiagnosticSeverity.Error, isEnabledByDefault: true);
    }
}
