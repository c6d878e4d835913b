using Tumbleberry.Platform.Ecs;

/// <summary>The program's named container, as a game declares it; generated containers derive from it.</summary>
public class Feature : Systems
{
    public Feature(string name)
    {
        Name = name;
    }

    public Feature()
    {
    }

    public string? Name { get; }
}
