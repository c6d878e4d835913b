using Game.Services;

namespace Game.Installers;

/// <summary>Inert stand-in for the server-corrected time service: the machine's UTC clock.</summary>
public sealed class InertTimeService : ITimeService
{
    public DateTime GetServerTime() => DateTime.UtcNow;
}
