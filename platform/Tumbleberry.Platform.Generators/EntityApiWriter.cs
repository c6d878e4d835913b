/*
 * Turns component models into C# source text and reports the components it cannot serve. Write
 * drops unusable models, builds a ContextPlan for each context name, and has WriteContext emit
 * that context's file section by section; one file of shared interfaces and one Contexts class
 * follow. The plan's sorted Entries list is the state the sections share: an entry's position is
 * its component index, and its Kind picks the members written for it. Names come from Entry,
 * EventPlan and the small helpers, so that a section can refer to types and members another
 * section declares.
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
    /// <summary>Turns the collected component models into source, one file per context.</summary>
    internal static class EntityApiWriter
    {
        /// <summary>
        /// The generated types are written without a namespace, so references to library types
        /// carry "global::" to avoid being caught by a type or namespace of the same name in the
        /// consuming project.
        /// </summary>
        private const string Ecs = "global::" + EntityApiGenerator.EcsNamespace;
        private const string ListType = "global::System.Collections.Generic.List";

#pragma warning disable RS2008 // The generator ships inside the solution; there are no analyzer releases to track.
        /// <summary>
        /// Flag components are also created directly, with a plain new expression in the entity
        /// class, which would not compile without this constructor.
        /// </summary>
        private static readonly DiagnosticDescriptor NoConstructor = new DiagnosticDescriptor(
            "TBECS001",
            "Component without a public parameterless constructor",
            "Component '{0}' needs a public parameterless constructor: pooled instances are made with it",
            "Ecs",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        private static readonly DiagnosticDescriptor NotPublic = new DiagnosticDescriptor(
            "TBECS003",
            "Component is not public",
            "Component '{0}' must be public: the generated entity members that expose it are public",
            "Ecs",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);

        /// <summary>
        /// Reported per context, so the same short name in two different contexts does not raise
        /// it.
        /// </summary>
        private static readonly DiagnosticDescriptor DuplicateName = new DiagnosticDescriptor(
            "TBECS002",
            "Two components of a context share a name",
            "Context '{0}' has more than one component named '{1}'; rename one so the generated members differ",
            "Ecs",
            DiagnosticSeverity.Error,
            isEnabledByDefault: true);
#pragma warning restore RS2008

        /// <summary>
        /// Decides the members an entry gets: Data has fields and gets Add, Replace and Remove;
        /// Flag has none and gets a bool property; Listener is a generated component holding a list
        /// of listeners, treated as data with extra operations.
        /// </summary>
        private enum Kind
        {
            Data,
            Flag,
            Listener,
        }

        public static void Write(SourceProductionContext output, ImmutableArray<ComponentModel> collected, string featureBase)
        {
            var models = new List<ComponentModel>();
            foreach (var model in EntityApiGenerator.Distinct(collected))
            {
                // Accessibility is tested first, so a component failing both tests reports only
                // this one. Rejected models go no further, and the rest are still generated.
                if (!model.IsPublic)
                {
                    output.ReportDiagnostic(Diagnostic.Create(NotPublic, Location.None, model.SortKey));
                }
                else if (!model.HasParameterlessConstructor)
                {
                    output.ReportDiagnostic(Diagnostic.Create(NoConstructor, Location.None, model.SortKey));
                }
                else
                {
                    models.Add(model);
                }
            }

            // With no usable component nothing is emitted, not even the Contexts class.
            if (models.Count == 0)
            {
                return;
            }

            // The second sort key settles names that differ only in case, so the result does not
            // depend on the order in which classes were collected. This order is also the member
            // order in Contexts.
            var contextNames = models.SelectMany(static m => m.Contexts)
                .Distinct(StringComparer.Ordinal)
                .OrderBy(static n => n, StringComparer.OrdinalIgnoreCase)
                .ThenBy(static n => n, StringComparer.Ordinal)
                .ToList();

            foreach (var contextName in contextNames)
            {
                var context = new ContextPlan(contextName, models);
                // The check covers listener entries too. A.HealthComponent and B.HealthComponent
                // both shorten to Health, and a handwritten HealthListenerComponent collides with
                // the one generated for Health's event. Either would declare the same entity
                // members twice.
                var duplicate = context.Entries.GroupBy(static e => e.ShortName, StringComparer.Ordinal).FirstOrDefault(static g => g.Count() > 1);
                if (duplicate is not null)
                {
                    output.ReportDiagnostic(Diagnostic.Create(DuplicateName, Location.None, contextName, duplicate.Key));
                    // Only this context's file is skipped; the loop goes on with the others.
                    continue;
                }

                output.AddSource(contextName + ".Ecs.g.cs", SourceText.From(WriteContext(context, featureBase), System.Text.Encoding.UTF8));
            }

            // These interfaces get a file of their own because the entity classes of several
            // contexts implement the same one, so no single context can declare it.
            var shared = models.Where(static m => m.Contexts.Count > 1).OrderBy(static m => m.ShortName, StringComparer.Ordinal).ToList();
            if (shared.Count > 0)
            {
                output.AddSource("SharedEntityInterfaces.Ecs.g.cs", SourceText.From(WriteSharedInterfaces(shared), System.Text.Encoding.UTF8));
            }

            output.AddSource("Contexts.Ecs.g.cs", SourceText.From(WriteContexts(contextNames), System.Text.Encoding.UTF8));
        }

        /// <summary>
        /// Each section adds complete top-level types to one writer, and every Open in a section
        /// needs its own Close, or the braces of all later sections shift.
        /// </summary>
        private static string WriteContext(ContextPlan c, string featureBase)
        {
            var w = new CodeWriter();
            WriteLookup(w, c);
            WriteContextClass(w, c);
            WriteEntity(w, c);
            WriteMatcher(w, c);
            WriteEvents(w, c, featureBase);
            WriteCleanup(w, c, featureBase);
            return w.ToString();
        }

        /// <summary>
        /// The constants, names and types are all written from Entries in the same order, so one
        /// index fits all three. With entries Health and Position, Health is 0, Position is 1 and
        /// TotalComponents is 2.
        /// </summary>
        private static void WriteLookup(CodeWriter w, ContextPlan c)
        {
            w.Open($"public static partial class {c.Name}ComponentsLookup");
            for (var i = 0; i < c.Entries.Count; i++)
            {
                w.Line($"public const int {c.Entries[i].ShortName} = {i};");
            }

            w.Line();
            w.Line($"public const int TotalComponents = {c.Entries.Count};");
            w.Line();
            w.Open("public static readonly string[] componentNames =");
            foreach (var entry in c.Entries)
            {
                w.Line(Literal(entry.ShortName) + ",");
            }

            w.Close(";");
            w.Line();
            w.Open("public static readonly global::System.Type[] componentTypes =");
            foreach (var entry in c.Entries)
            {
                w.Line($"typeof({entry.TypeName}),");
            }

            w.Close(";");
            w.Close();
            w.Line();
        }

        private static void WriteContextClass(CodeWriter w, ContextPlan c)
        {
            var entity = c.EntityType;
            w.Open($"public sealed partial class {c.Name}Context : {Ecs}.Context<{entity}>");
            // The two factories are static because the constructor hands them to its base call,
            // where instance members cannot be used yet.
            w.Line($"private static readonly global::System.Func<{Ecs}.Entity, {Ecs}.IEntityReferenceCounter> CreateReferenceCounter = entity => new {Ecs}.SafeReferenceCounter(entity);");
            w.Line($"private static readonly global::System.Func<{entity}> CreateNewEntity = () => new {entity}();");
            w.Line();
            w.Open($"public {c.Name}Context()", $": base({c.Lookup}.TotalComponents, 0, new {Ecs}.ContextInfo({Literal(c.Name)}, {c.Lookup}.componentNames, {c.Lookup}.componentTypes), CreateReferenceCounter, CreateNewEntity)");
            w.Close();
            // Listener entries have no Source, so they never match and get no context-level
            // members.
            foreach (var entry in c.Entries.Where(static e => e.Source is { IsUnique: true }))
            {
                WriteUnique(w, c, entry);
            }

            w.Close();
            w.Line();
        }

        /// <summary>
        /// Writes context members for a component meant to sit on a single entity. They all go
        /// through the entity property, which queries the component's group on each read and keeps
        /// no copy that could go stale.
        /// </summary>
        private static void WriteUnique(CodeWriter w, ContextPlan c, Entry e)
        {
            var entity = c.EntityType;
            var entityProperty = Identifier(e.Accessor + "Entity");
            w.Line();
            w.Line($"public {entity}? {entityProperty} => GetGroup({c.Name}Matcher.{e.ShortName}).GetSingleEntity();");
            // This is a throw expression, placed to the right of "??" in the generated accessor
            // and Remove method.
            var missing = $"throw new {Ecs}.EcsException({Ecs}.EcsError.DoesNotHaveComponent, {Literal($"Context '{c.Name}' has no entity with the unique component '{e.ShortName}'.")})";
            if (e.Kind == Kind.Flag)
            {
                w.Line();
                w.Open($"public bool is{e.ShortName}");
                w.Line($"get => {entityProperty} != null;");
                w.Open("set");
                w.Line($"var entity = {entityProperty};");
                // Acts only on a change: setting true twice does not create a second entity, and
                // setting false without an entity does nothing.
                w.Open("if (value != (entity != null))");
                w.Open("if (value)");
                w.Line($"CreateEntity().is{e.ShortName} = true;");
                w.Close();
                w.Open("else");
                // Clearing the flag destroys the whole entity, along with any other components it
                // carries.
                w.Line("entity!.Destroy();");
                w.Close();
                w.Close();
                w.Close();
                w.Close();
                return;
            }

            var parameters = Parameters(e.Fields);
            var arguments = Arguments(e.Fields);
            w.Line();
            w.Line($"public {e.TypeName} {e.AccessorIdentifier} => ({entityProperty} ?? {missing}).{e.AccessorIdentifier};");
            w.Line();
            w.Line($"public bool has{e.ShortName} => {entityProperty} != null;");
            w.Line();
            w.Open($"public {entity} Set{e.ShortName}({parameters})");
            // Set refuses to run when an entity already has the component; Replace is the call
            // that accepts both cases.
            w.Open($"if (has{e.ShortName})");
            w.Line($"throw new {Ecs}.EcsException({Ecs}.EcsError.AlreadyHasComponent, {Literal($"Context '{c.Name}' already has an entity with the unique component '{e.ShortName}'.")});");
            w.Close();
            w.Line();
            w.Line("var entity = CreateEntity();");
            w.Line($"entity.Add{e.ShortName}({arguments});");
            w.Line("return entity;");
            w.Close();
            w.Line();
            w.Open($"public void Replace{e.ShortName}({parameters})");
            w.Line($"var entity = {entityProperty};");
            w.Open("if (entity == null)");
            // Without an entity, Replace goes through Set and so creates one; otherwise it keeps
            // the entity and swaps only the component.
            w.Line($"Set{e.ShortName}({arguments});");
            w.Close();
            w.Open("else");
            w.Line($"entity.Replace{e.ShortName}({arguments});");
            w.Close();
            w.Close();
            w.Line();
            // As with the flag setter, removal destroys the entity and not just the component. It
            // throws when there is none.
            w.Line($"public void Remove{e.ShortName}() => ({entityProperty} ?? {missing}).Destroy();");
        }

        private static void WriteEntity(CodeWriter w, ContextPlan c)
        {
            // The entity takes on I...Entity for each component used in more than one context. The
            // members written below must match the signatures from WriteSharedInterfaces, or the
            // generated class does not compile.
            var interfaces = c.Entries
                .Where(static e => e.Source is { Contexts.Count: > 1 })
                .Select(static e => $", I{e.ShortName}Entity");
            w.Open($"public sealed partial class {c.EntityType} : {Ecs}.Entity{string.Concat(interfaces)}");
            var flags = c.Entries.Where(static e => e.Kind == Kind.Flag).ToList();
            foreach (var flag in flags)
            {
                // A flag has no data, so one static instance can stand for it on every entity of
                // this type.
                w.Line($"private static readonly {flag.TypeName} {flag.Accessor}Component = new {flag.TypeName}();");
            }

            foreach (var entry in c.Entries)
            {
                w.Line();
                if (entry.Kind == Kind.Flag)
                {
                    WriteFlag(w, c, entry);
                }
                else
                {
                    WriteData(w, c, entry);
                }

                if (entry.Kind == Kind.Listener)
                {
                    WriteListenerOperations(w, entry);
                }
            }

            w.Close();
            w.Line();
        }

        /// <summary>
        /// The setter compares with the current state first, so AddComponent runs only when the
        /// flag is absent and RemoveComponent only when it is present.
        /// </summary>
        private static void WriteFlag(CodeWriter w, ContextPlan c, Entry e)
        {
            var index = $"{c.Lookup}.{e.ShortName}";
            w.Open($"public bool is{e.ShortName}");
            w.Line($"get => HasComponent({index});");
            w.Open("set");
            w.Open($"if (value != is{e.ShortName})");
            w.Line($"var index = {index};");
            w.Open("if (value)");
            // The shared static instance is used only when TakeFromPool returns null.
            w.Line($"AddComponent(index, TakeFromPool<{e.TypeName}>(index) ?? {e.Accessor}Component);");
            w.Close();
            w.Open("else");
            w.Line("RemoveComponent(index);");
            w.Close();
            w.Close();
            w.Close();
            w.Close();
        }

        /// <summary>
        /// Serves data and listener entries alike, because a listener entry describes its list as
        /// an ordinary field.
        /// </summary>
        private static void WriteData(CodeWriter w, ContextPlan c, Entry e)
        {
            var index = $"{c.Lookup}.{e.ShortName}";
            var parameters = Parameters(e.Fields);
            w.Line($"public {e.TypeName} {e.AccessorIdentifier} => ({e.TypeName})GetComponent({index});");
            w.Line();
            w.Line($"public bool has{e.ShortName} => HasComponent({index});");
            // Add and Replace have the same body apart from the final call. Both fill a component
            // obtained from CreateComponent and then hand it over, instead of writing to the
            // component returned by the accessor.
            foreach (var operation in new[] { "Add", "Replace" })
            {
                w.Line();
                w.Open($"public void {operation}{e.ShortName}({parameters})");
                w.Line($"var index = {index};");
                w.Line($"var component = CreateComponent<{e.TypeName}>(index);");
                foreach (var field in e.Fields)
                {
                    // Values are assigned as they come, so a list passed in is shared with the
                    // caller and not copied.
                    w.Line($"component.{Identifier(field.Name)} = {ParameterName(field)};");
                }

                w.Line($"{operation}Component(index, component);");
                w.Close();
            }

            w.Line();
            w.Line($"public void Remove{e.ShortName}() => RemoveComponent({index});");
        }

        /// <summary>
        /// Adds overloads taking a single listener beside the whole-list versions from WriteData.
        /// It may only be called for Listener entries, since Event is null on the others.
        /// </summary>
        private static void WriteListenerOperations(CodeWriter w, Entry e)
        {
            var listener = e.Event!.Interface;
            w.Line();
            w.Open($"public void Add{e.ShortName}({listener} value)");
            // An existing list is extended in place and a new one is made only for the first
            // listener. Nothing checks for duplicates, so a listener added twice is called twice.
            w.Line($"var listeners = has{e.ShortName} ? {e.AccessorIdentifier}.value : new {ListType}<{listener}>();");
            w.Line("listeners.Add(value);");
            // The list goes back through Replace, even when it is the same object, so the change
            // passes through the component operation.
            w.Line($"Replace{e.ShortName}(listeners);");
            w.Close();
            w.Line();
            w.Open($"public void Remove{e.ShortName}({listener} value, bool removeComponentWhenEmpty = true)");
            w.Line($"var listeners = {e.AccessorIdentifier}.value;");
            w.Line("listeners.Remove(value);");
            // By default the component goes away with its last listener, after which the event
            // system's Filter no longer accepts the entity. Passing false keeps an empty list on
            // the entity instead.
            w.Open("if (removeComponentWhenEmpty && listeners.Count == 0)");
            w.Line($"Remove{e.ShortName}();");
            w.Close();
            w.Open("else");
            w.Line($"Replace{e.ShortName}(listeners);");
            w.Close();
            w.Close();
        }

        /// <summary>
        /// Each component gets a matcher built on first use and cached in a static field, followed
        /// by pass-through AllOf, AnyOf and NoneOf methods that spare callers the generic type.
        /// </summary>
        private static void WriteMatcher(CodeWriter w, ContextPlan c)
        {
            var matcher = $"{Ecs}.Matcher<{c.EntityType}>";
            w.Open($"public static partial class {c.Name}Matcher");
            foreach (var e in c.Entries)
            {
                w.Line($"private static {matcher}? _matcher{e.ShortName};");
            }

            foreach (var e in c.Entries)
            {
                w.Line();
                w.Open($"public static {matcher} {e.ShortName}");
                w.Open("get");
                w.Open($"if (_matcher{e.ShortName} == null)");
                w.Line($"var matcher = {matcher}.AllOf({c.Lookup}.{e.ShortName});");
                // The names are set before the matcher is published below, so no other thread can
                // see it without them.
                w.Line($"matcher.ComponentNames = {c.Lookup}.componentNames;");
                // Tests and tools may touch a matcher first from two threads; one instance must win.
                w.Line($"global::System.Threading.Interlocked.CompareExchange(ref _matcher{e.ShortName}, matcher, null);");
                w.Close();
                w.Line();
                // Returns the field and not the local, so a thread that lost the exchange still
                // hands out the winning instance.
                w.Line($"return _matcher{e.ShortName};");
                w.Close();
                w.Close();
            }

            foreach (var operation in new[] { "AllOf", "AnyOf", "NoneOf" })
            {
                w.Line();
                w.Line($"public static {matcher} {operation}(params int[] indices) => {matcher}.{operation}(indices);");
                w.Line();
                w.Line($"public static {matcher} {operation}(params {matcher}[] matchers) => {matcher}.{operation}(matchers);");
            }

            w.Close();
            w.Line();
        }

        /// <summary>
        /// Writes four types per event: listener interface, listener component, reactive system
        /// and, once per context, the container that adds the systems. A context without events
        /// gets none of them.
        /// </summary>
        private static void WriteEvents(CodeWriter w, ContextPlan c, string featureBase)
        {
            // False sorts before true, so a component's added event comes ahead of its removed
            // event. The container adds the systems in this same order.
            var events = c.Entries.Where(static e => e.Kind == Kind.Listener).Select(static e => e.Event!)
                .OrderBy(static e => e.Component.ShortName, StringComparer.OrdinalIgnoreCase)
                .ThenBy(static e => e.Component.ShortName, StringComparer.Ordinal)
                .ThenBy(static e => e.Removed)
                .ToList();
            if (events.Count == 0)
            {
                return;
            }

            var entity = c.EntityType;
            foreach (var ev in events)
            {
                // The plan and the entry hold the same model object, so a reference test finds the
                // watched component. Listener entries have a null Source and cannot match.
                var watched = c.Entries.First(e => ReferenceEquals(e.Source, ev.Component));
                var isFlag = watched.Kind == Kind.Flag;
                // Values are passed only when there are some to read: a flag has none, and after a
                // removal the component is no longer on the entity.
                var fields = isFlag || ev.Removed ? new List<FieldModel>() : watched.Fields;
                var callbackParameters = string.Concat(fields.Select(f => $", {f.Type} {CallbackParameterName(f)}"));
                w.Open($"public partial interface {ev.Interface}");
                // For a Game component Health with an int field value, this gives void
                // OnHealth(GameEntity entity, int value).
                w.Line($"void {ev.Method}({entity} entity{callbackParameters});");
                w.Close();
                w.Line();

                // A generator does not see its own output as input, so this component is never
                // picked up by the syntax scan; ContextPlan adds its entry by hand. The field name
                // must stay "value", as the entry and the listener operations use it.
                w.Open($"public sealed partial class {ev.ListenerComponent} : {Ecs}.IComponent");
                w.Line($"public {ListType}<{ev.Interface}> value = null!;");
                w.Close();
                w.Line();

                var present = isFlag ? $"entity.is{watched.ShortName}" : $"entity.has{watched.ShortName}";
                // Filter tests the present state and not just the trigger: an added event needs
                // the component still there, a removed one needs it still gone. It also requires
                // the listener component, whose list Execute reads.
                var condition = ev.Removed ? "!" + present : present;
                var trigger = ev.Removed ? "Removed" : "Added";
                w.Open($"public sealed partial class {ev.System} : {Ecs}.ReactiveSystem<{entity}>");
                w.Line($"private readonly {ListType}<{ev.Interface}> _listenerBuffer;");
                w.Line();
                    w.Open($"public {ev.System}(global::Contexts contexts)", $": base(contexts.{c.ContextsMember})");
                w.Line($"_listenerBuffer = new {ListType}<{ev.Interface}>();");
                w.Close();
                w.Line();
                w.Line($"protected override {Ecs}.Collector<{entity}> GetTrigger({Ecs}.Context<{entity}> context) =>");
                w.Line($"    context.CreateCollector({c.Name}Matcher.{watched.ShortName}.{trigger}());");
                w.Line();
                w.Line($"protected override bool Filter({entity} entity) => {condition} && entity.has{ev.ListenerShort};");
                w.Line();
                w.Open($"protected override void Execute({ListType}<{entity}> entities)");
                w.Open("foreach (var e in entities)");
                // Without fields the local would be unused, so it is left out.
                if (fields.Count > 0)
                {
                    w.Line($"var component = e.{watched.AccessorIdentifier};");
                }

                // The list is copied before the calls because a callback may add or remove
                // listeners on the entity, and changing a List while a foreach runs over it
                // throws. The buffer is a field, so it is reused for each entity.
                w.Line("_listenerBuffer.Clear();");
                w.Line($"_listenerBuffer.AddRange(e.{CodeWriter.Identifier(LowerFirst(ev.ListenerShort))}.value);");
                var arguments = string.Concat(fields.Select(f => $", component.{Identifier(f.Name)}"));
                w.Open("foreach (var listener in _listenerBuffer)");
                w.Line($"listener.{ev.Method}(e{arguments});");
                w.Close();
                w.Close();
                w.Close();
                w.Close();
                w.Line();
            }

            w.Open($"public sealed partial class {c.Name}EventSystems : {featureBase}");
            w.Open($"public {c.Name}EventSystems(global::Contexts contexts)");
            foreach (var ev in events)
            {
                w.Line($"Add(new {ev.System}(contexts));");
            }

            w.Close();
            w.Close();
            w.Line();
        }

        /// <summary>
        /// Writes one clean-up system per marked component and a container that adds them in index
        /// order. These systems destroy each entity that has the component, not only the component.
        /// </summary>
        private static void WriteCleanup(CodeWriter w, ContextPlan c, string featureBase)
        {
            var cleaned = c.Entries.Where(static e => e.Source is { IsCleanup: true }).ToList();
            if (cleaned.Count == 0)
            {
                return;
            }

            var entity = c.EntityType;
            foreach (var e in cleaned)
            {
                // The context name is part of the class name because a component in two contexts
                // gets a system in each: Hit gives DestroyHitGameSystem and DestroyHitUiSystem.
                var system = $"Destroy{e.ShortName}{c.Name}System";
                w.Open($"public sealed partial class {system} : {Ecs}.ICleanupSystem");
                w.Line($"private readonly {Ecs}.Group<{entity}> _group;");
                w.Line($"private readonly {ListType}<{entity}> _buffer;");
                w.Line();
                w.Open($"public {system}(global::Contexts contexts)");
                w.Line($"_group = contexts.{c.ContextsMember}.GetGroup({c.Name}Matcher.{e.ShortName});");
                w.Line($"_buffer = new {ListType}<{entity}>();");
                w.Close();
                w.Line();
                w.Open("public void Cleanup()");
                w.Open("foreach (var e in _group.GetEntities(_buffer))");
                // The test runs right before each Destroy, so an entity disabled earlier in the
                // same loop is skipped.
                w.Open("if (e.IsEnabled)");
                w.Line("e.Destroy();");
                w.Close();
                w.Close();
                w.Close();
                w.Close();
                w.Line();
            }

            w.Open($"public sealed partial class {c.Name}CleanupSystems : {featureBase}");
            w.Open($"public {c.Name}CleanupSystems(global::Contexts contexts)");
            foreach (var e in cleaned)
            {
                w.Line($"Add(new Destroy{e.ShortName}{c.Name}System(contexts));");
            }

            w.Close();
            w.Close();
        }

        /// <summary>
        /// Declares the members that code can use on entities of any context sharing the component.
        /// They mirror what WriteFlag and WriteData emit, so a changed signature there must be
        /// changed here as well.
        /// </summary>
        private static string WriteSharedInterfaces(List<ComponentModel> shared)
        {
            var w = new CodeWriter();
            foreach (var m in shared)
            {
                var accessor = Identifier(LowerFirst(m.ShortName));
                w.Open($"public partial interface I{m.ShortName}Entity");
                // This must be the same test Entry uses to choose Flag over Data, or interface and
                // entity would disagree.
                if (m.Fields.Count == 0)
                {
                    w.Line($"bool is{m.ShortName} {{ get; set; }}");
                }
                else
                {
                    var parameters = Parameters(m.Fields.ToList());
                    w.Line($"{m.TypeName} {accessor} {{ get; }}");
                    w.Line();
                    w.Line($"bool has{m.ShortName} {{ get; }}");
                    w.Line();
                    w.Line($"void Add{m.ShortName}({parameters});");
                    w.Line();
                    w.Line($"void Replace{m.ShortName}({parameters});");
                    w.Line();
                    w.Line($"void Remove{m.ShortName}();");
                }

                w.Close();
                w.Line();
            }

            return w.ToString();
        }

        /// <summary>
        /// Writes the one class that creates and holds all contexts. Event and clean-up systems
        /// take it in their constructors and reach their context through the property named by
        /// ContextsMember.
        /// </summary>
        private static string WriteContexts(List<string> contextNames)
        {
            var w = new CodeWriter();
            w.Open("public partial class Contexts");
            w.Line("private static Contexts? _sharedInstance;");
            w.Line();
            w.Open("public Contexts()");
            foreach (var name in contextNames)
            {
                w.Line($"{ContextsMember(name)} = new {name}Context();");
            }

            w.Close();
            w.Line();
            w.Open("public static Contexts sharedInstance");
            // The shared instance is created on first read, and assigning the property replaces it
            // for later readers.
            w.Line("get => _sharedInstance ??= new Contexts();");
            w.Line("set => _sharedInstance = value;");
            w.Close();
            foreach (var name in contextNames)
            {
                w.Line();
                w.Line($"public {name}Context {ContextsMember(name)} {{ get; set; }}");
            }

            w.Line();
            // The array is built anew on each read, so it reflects a context property that has
            // been reassigned.
            w.Line($"public {Ecs}.IContext[] allContexts => new {Ecs}.IContext[] {{ {string.Join(", ", contextNames.Select(ContextsMember))} }};");
            w.Line();
            // Resets the existing contexts in place; the context objects themselves stay the same.
            w.Open("public void Reset()");
            w.Open("foreach (var context in allContexts)");
            w.Line("context.Reset();");
            w.Close();
            w.Close();
            w.Close();
            return w.ToString();
        }

        /// <summary>
        /// The property and every reference to it go through this helper, so they cannot drift
        /// apart.
        /// </summary>
        private static string ContextsMember(string contextName) => Identifier(LowerFirst(contextName));

        /// <summary>
        /// Fields int x and int y give "int newX, int newY"; Arguments gives the matching "newX,
        /// newY" in the same order.
        /// </summary>
        private static string Parameters(IReadOnlyList<FieldModel> fields) =>
            string.Join(", ", fields.Select(static f => $"{f.Type} {ParameterName(f)}"));

        private static string Arguments(IReadOnlyList<FieldModel> fields) =>
            string.Join(", ", fields.Select(ParameterName));

        /// <summary>
        /// The prefix keeps parameters apart from the locals index, component and entity in the
        /// generated bodies: a field named index becomes newIndex.
        /// </summary>
        private static string ParameterName(FieldModel field) => "new" + UpperFirst(field.Name);

        private static string CallbackParameterName(FieldModel field)
        {
            var name = LowerFirst(field.Name);
            // The callback's first parameter is already called entity, so a field of that name has
            // to take another.
            return name == "entity" ? "entityValue" : Identifier(name);
        }

        /// <summary>The components of one context in index order: sorted by full class name, listener components included.</summary>
        private sealed class ContextPlan
        {
            public ContextPlan(string name, List<ComponentModel> models)
            {
                Name = name;
                var entries = new List<Entry>();
                foreach (var model in models.Where(m => m.Contexts.Contains(name)))
                {
                    entries.Add(new Entry(model));
                    // Each event kind adds a listener component as a further entry, with an index
                    // of its own in the context.
                    foreach (var kind in model.Events)
                    {
                        // Generated types share the global namespace. A component in both Game and
                        // Ui would otherwise declare HealthListenerComponent twice; the prefix
                        // makes them GameHealthListenerComponent and UiHealthListenerComponent.
                        var prefix = model.Contexts.Count > 1 ? name : string.Empty;
                        entries.Add(new Entry(new EventPlan(model, prefix, kind == 1)));
                    }
                }

                // This order fixes the component indices, so adding or renaming a class can shift
                // the index of those after it. The ordinal key settles names that differ only in
                // case.
                Entries = entries
                    .OrderBy(static e => e.SortKey, StringComparer.OrdinalIgnoreCase)
                    .ThenBy(static e => e.SortKey, StringComparer.Ordinal)
                    .ToList();
            }

            public string Name { get; }

            public List<Entry> Entries { get; }

            public string EntityType => Name + "Entity";

            public string Lookup => Name + "ComponentsLookup";

            public string ContextsMember => EntityApiWriter.ContextsMember(Name);
        }

        /// <summary>
        /// One component as the sections see it, either declared in the project or generated for an
        /// event. The constructor used decides whether Source or Event is set; the other stays
        /// null.
        /// </summary>
        private sealed class Entry
        {
            public Entry(ComponentModel model)
            {
                Source = model;
                ShortName = model.ShortName;
                TypeName = model.TypeName;
                SortKey = model.SortKey;
                Fields = model.Fields.ToList();
                // Having no data members is what makes a component a flag, so giving one its first
                // public field changes its generated API from a bool property to Add, Replace and
                // Remove.
                Kind = Fields.Count == 0 ? Kind.Flag : Kind.Data;
            }

            public Entry(EventPlan plan)
            {
                Event = plan;
                ShortName = plan.ListenerShort;
                // Listener components are written outside any namespace, so "global::" and the
                // class name make the full type name. For the same reason the sort key is the bare
                // class name.
                TypeName = "global::" + plan.ListenerComponent;
                SortKey = plan.ListenerComponent;
                Fields = new List<FieldModel> { new FieldModel("value", $"{ListType}<{plan.Interface}>") };
                Kind = Kind.Listener;
            }

            public ComponentModel? Source { get; }

            public EventPlan? Event { get; }

            public string ShortName { get; }

            public string TypeName { get; }

            public string SortKey { get; }

            public List<FieldModel> Fields { get; }

            public Kind Kind { get; }

            /// <summary>
            /// The raw form is for joining into longer names, as in the static flag fields;
            /// AccessorIdentifier is the form used where the name stands alone.
            /// </summary>
            public string Accessor => LowerFirst(ShortName);

            public string AccessorIdentifier => Identifier(Accessor);
        }

        /// <summary>
        /// Derives all names for one event from a common stem. Prefix Game, component Health and a
        /// removed event give the stem GameHealthRemoved, hence IGameHealthRemovedListener,
        /// GameHealthRemovedListenerComponent and GameHealthRemovedEventSystem.
        /// </summary>
        private sealed class EventPlan
        {
            public EventPlan(ComponentModel component, string prefix, bool removed)
            {
                Component = component;
                Removed = removed;
                var stem = prefix + component.ShortName + (removed ? "Removed" : string.Empty);
                // This equals ListenerComponent without its "Component" ending, the same
                // shortening ShortNameOf applies to handwritten classes.
                ListenerShort = stem + "Listener";
                ListenerComponent = stem + "ListenerComponent";
                Interface = "I" + stem + "Listener";
                System = stem + "EventSystem";
                // The method leaves out the context prefix, so the example above is called
                // OnHealthRemoved in every context.
                Method = "On" + component.ShortName + (removed ? "Removed" : string.Empty);
            }

            public ComponentModel Component { get; }

            public bool Removed { get; }

            public string ListenerShort { get; }

            public string ListenerComponent { get; }

            public string Interface { get; }

            public string System { get; }

            public string Method { get; }
        }
    }
}
