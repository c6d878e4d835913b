namespace Tumbleberry.LocalServices.Hosting;

/// <summary>The backend's seed file (the build's content) is missing or cannot be used: not the players' data, which is untouched.</summary>
public sealed class SeedFileException : Exception
{
    public SeedFileException()
    {
    }

    public SeedFileException(string message)
        : base(message)
    {
    }

    public SeedFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
