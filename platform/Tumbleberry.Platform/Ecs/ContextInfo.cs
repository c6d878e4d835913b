namespace Tumbleberry.Platform.Ecs;

/// <summary>Description of a context: its name and, in index order, its component names and classes.</summary>
public sealed class ContextInfo
{
    public ContextInfo(string name, string[] componentNames, Type[] componentTypes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(componentNames);
        ArgumentNullException.ThrowIfNull(componentTypes);
        if (componentNames.Length != componentTypes.Length)
        {
            throw new EcsException(
                EcsError.InvalidContextInfo,
                $"Context '{name}' has {componentNames.Length} component names but {componentTypes.Length} component types.");
        }

        Name = name;
        ComponentNames = componentNames;
        ComponentTypes = componentTypes;
    }

    public string Name { get; }

    public IReadOnlyList<string> ComponentNames { get; }

    public IReadOnlyList<Type> ComponentTypes { get; }

    /// <summary>The component's name, or its index when the description has none for it.</summary>
    public string NameOf(int index) =>
        index >= 0 && index < ComponentNames.Count ? ComponentNames[index] : index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A description for a context that was given none: names are the indices.</summary>
    public static ContextInfo Unnamed(int totalComponents)
    {
        var names = new string[totalComponents];
        var types = new Type[totalComponents];
        for (var i = 0; i < totalComponents; i++)
        {
            names[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            types[i] = typeof(IComponent);
        }

        return new ContextInfo("Unnamed Context", names, types);
    }
}
