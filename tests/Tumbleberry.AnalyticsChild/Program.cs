using System.Globalization;
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Engine;

// Arguments: the buffer's folder, the collector's address, the key and vector (hexadecimal), how many events and,
// optionally, the buffer kind's number (2 when left out).
// Each event is a custom event named by its number, and numbered as the client numbers events. "tracked N" is written before the N-th event is handed to the
// buffer; "stored N" once the buffer file holds the events up to N. Runs until it is killed or has tracked them all.
// "sqlite ..." runs the SQLite buffer's or its migration's child instead (SqliteChild.cs).
if (args is ["sqlite", ..])
{
    return SqliteChild.Run(args[1..]);
}

var folder = args[0];
var keys = AnalyticsFileKeys.FromHex(args[2], args[3]);
var count = int.Parse(args[4], CultureInfo.InvariantCulture);
var kind = args.Length > 5 ? (AnalyticsBufferType)int.Parse(args[5], CultureInfo.InvariantCulture) : AnalyticsBufferType.AsyncThreadOptimized;
using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 1.0 / 60.0 });
FrameworkEngine.Use(engine);
var config = new TAConfig(true, TimeProvider.System).SetApplicationId("tumbleberrya").SetUserId("user-kill").SetApplicationVersion("1.2.3");
config.FileKeys = keys;
config.AnalyticsUrlProd = args[1];
var scene = engine.CreateObject("_tarn_analytics").AddComponent<SceneAdapter>();
var http = new HttpAdapter(scene);
IBuffer buffer = kind switch
{
    AnalyticsBufferType.Sync => new BufferSync(TAnalytics.BufferFilename, config, scene, http, folder),
    AnalyticsBufferType.Async => new BufferAsync(TAnalytics.BufferFilename, config, scene, http, folder),
    AnalyticsBufferType.AsyncThreadOptimized => new BufferAsyncThreadOptimized(TAnalytics.BufferFilename, config, scene, http, folder),
    AnalyticsBufferType.AsyncThreadOptimized_WithTKINF4275Fix => new BufferAsyncThreadOptimizedWithTKINF4275Fix(TAnalytics.BufferFilename, config, scene, http, folder),
    _ => throw new ArgumentOutOfRangeException(nameof(args), kind, "No line buffer kind."),
};
buffer.KickQueue();
var store = new DictionaryFile(keys, TAnalytics.Filename, folder: folder);
var session = new Session(store, config.Clock);
var numbers = new EventNumbers(store, config.Clock);
var file = Path.Combine(folder, TAnalytics.BufferFilename);
var stored = 0;
for (var n = 1; n <= count; n++)
{
    var name = n.ToString(CultureInfo.InvariantCulture);
    Console.Out.WriteLine("tracked " + name);
    Console.Out.Flush();
    var ev = EventFactory.CreateEvent(session, EventType.Event, new Dictionary<string, string?> { ["n"] = name }, name, 0, config)!;
    numbers.Stamp(ev);
    buffer.Send(ev);
    engine.RunFrames(1);
    Thread.Sleep(3);
    var lines = Lines(file, keys);
    if (lines > stored)
    {
        stored = lines;
        Console.Out.WriteLine("stored " + stored.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }
}

buffer.DestroyBuffer();
return 0;

static int Lines(string path, AnalyticsFileKeys keys)
{
    using var reader = new EncryptedLocalReader(path, keys.Key, keys.IV);
    var lines = 0;
    while (reader.ReadLine() is not null)
    {
        lines++;
    }

    return lines;
}
