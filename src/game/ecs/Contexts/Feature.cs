using Tumbleberry.Platform.Ecs;

/// <summary>A named container of systems. The name only labels the container where it is built; it is not kept.</summary>
public class Feature : Systems
{
    public Feature()
    {
    }

    public Feature(string name)
    {
        _ = name;
    }
}
