/*
 * Gives each player data test a uniquely named temporary folder with a real file service over it,
 * a signal bus and a clock that stands still. Start may be called several times on one harness to
 * play successive app starts over the same files. Dispose deletes the folder with all that the
 * test left in it.
 */
using Game.Services;
using Game.Signals;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.App.PlayerData;

/// <summary>A data folder of its own, the record's collaborators and a way to start the service as the container would.</summary>
internal sealed class PlayerDataHarness : IDisposable
{
    public static readonly DateTime ServerNow = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);

    public PlayerDataHarness()
    {
        Folder = Path.Combine(Path.GetTempPath(), "player-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Files = new FileService(new DataPaths(Folder, Path.Combine(Folder, "content")));
    }

    public string Folder { get; }

    public FileService Files { get; }

    public SignalBus Bus { get; } = NewBus();

    public string RecordPath => Path.Combine(Folder, PlayerDataService.FileName);

    public string RecordText => File.ReadAllText(RecordPath);

    /// <summary>
    /// Looks at the disk on each read and lists files only; a folder that was kept aside does not
    /// show up here.
    /// </summary>
    public IEnumerable<string> KeptAside => Directory.GetFiles(Folder, PlayerDataService.FileName + PlayerDataService.UnreadableMarker + "*");

    public void WriteRecord(string text) => File.WriteAllText(RecordPath, text);

    /// <summary>One app start: a fresh service over the same folder, initialised.</summary>
    public PlayerDataService Start()
    {
        // Each call builds another service on the same bus and leaves the earlier one undisposed.
        var service = new PlayerDataService(Files, new FixedClock(), new DefaultPlayerData { DefaultPlayerName = "Berry" }, Bus);
        service.Initialize();
        return service;
    }

    public void Dispose()
    {
        Bus.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    private static SignalBus NewBus()
    {
        var bus = new SignalBus();
        // A bus refuses a signal that was not declared on it, so this must come before a test
        // fires the removal.
        bus.Declare<RemoveAllPlayerDataSignal>();
        return bus;
    }

    private sealed class FixedClock : ITimeService
    {
        public DateTime GetServerTime() => ServerNow;
    }
}
