namespace Tumbleberry.ContentTool;

public static class Sounds
{
    public static void Generate(string content) => _ = content;
}
