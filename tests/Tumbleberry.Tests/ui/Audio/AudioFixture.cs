/*
 * Builds the engine, store, bus, pools, mixer and audio service that the audio tests share, and
 * tears the engine down on Dispose. The constructor runs in a fixed order, since the service is
 * created last from the other parts and must find stored flags and mixer levels in place. Static
 * helpers supply effects and tracks made of generated tones.
 */
using Game.Audio;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Ui.Audio;

/// <summary>An engine of 0.1 s frames with the audio service over a memory store, its mixer authored at -10 dB.</summary>
internal sealed class AudioFixture : IDisposable
{
    public const float Authored = -10f;

    public AudioFixture(Action<IPersistencyService>? stored = null, bool initialize = true)
    {
        Engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 0.1 });
        // Work the test starts resumes on the frame loop, as it does in the game.
        _context = Engine.EnterContext();
        Persistence = new PersistencyService(new MemoryAdapter());
        // Runs before the service exists, so a test can plant a flag, such as a mute, for
        // Initialize to find.
        stored?.Invoke(Persistence);
        Bus = new SignalBus();
        Bus.Declare<PlaySfxSignal>();
        Pools = new PoolService(Engine);
        Mixer = AudioSystem.Of(Engine).Mixer;
        // Levels are set ahead of Initialize because the tests count on -10 dB as the starting
        // point, for example when volume 1.5 must give 5 dB. ToArray takes a snapshot, so writing
        // to the mixer cannot upset the enumeration.
        foreach (var name in Mixer.ParameterNames.ToArray())
        {
            Mixer.SetDecibels(name, Authored);
        }

        Service = new AudioService(new AudioProjectReferences(), Pools, Bus, Persistence, Engine);
        if (initialize)
        {
            Service.Initialize();
        }
    }

    private readonly IDisposable _context;

    public GameEngine Engine { get; }

    public PersistencyService Persistence { get; }

    public SignalBus Bus { get; }

    public PoolService Pools { get; }

    public Mixer Mixer { get; }

    public AudioService Service { get; }

    public Pool SfxPool => Pools.Pools[PoolService.SfxPoolId];

    /// <summary>
    /// An unknown parameter fails the test here instead of passing on a default level.
    /// </summary>
    public float Decibels(string parameter)
    {
        Assert.True(Mixer.TryGetDecibels(parameter, out var db));
        return db;
    }

    /// <summary>
    /// With equal default bounds the drawn volume has no spread, so a voice plays at exactly 0.5.
    /// </summary>
    public static SfxData Effect(float seconds = 2f, float minVolume = 0.5f, float maxVolume = 0.5f, float spatialBlend = 0f) => new()
    {
        AudioClip = SoundClip.Tone("effect", 440, seconds),
        MinVolume = minVolume,
        MaxVolume = maxVolume,
        AudioSourceConfig = new AudioSourceConfig { SpatialBlend = spatialBlend },
    };

    public static BgmData Track(string name, float volume) => new() { AudioClip = SoundClip.Tone(name, 220, 1f), Volume = volume };

    public void Dispose()
    {
        _context.Dispose();
        Engine.Dispose();
    }
}
