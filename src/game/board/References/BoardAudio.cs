using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Audio;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Audio;

namespace Game.Ecs;

/// <summary>
/// The sounds of the board data: the audio service's references, the game's sound effects, the music, and the
/// shared voice settings every sound of the data names.
/// </summary>
public sealed class BoardAudio
{
    public AudioProjectReferences ProjectReferences { get; init; } = new();

    public GeneralSfxReferences Sfx { get; init; } = new();

    /// <summary>The track the menu and the levels play; none when the data gives none.</summary>
    public BgmData? Music { get; init; }

    public BgmTransitionData MusicTransition { get; init; } = new();

    /// <summary>The shared voice settings by name; sounds of the data hold these very objects.</summary>
    public IReadOnlyDictionary<string, AudioSourceConfig> SourceConfigs { get; init; } = new Dictionary<string, AudioSourceConfig>();

    /// <summary>The mixer group each of <see cref="SourceConfigs"/> plays through.</summary>
    public IReadOnlyDictionary<string, MixerGroupRole> SourceRoles { get; init; } = new Dictionary<string, MixerGroupRole>();

    /// <summary>
    /// Sends every voice setting to its group of <paramref name="mixer"/> (or the group <see cref="ProjectReferences"/>
    /// sets for that role). Groups belong to an engine's mixer, which the data is read without, so the composition
    /// routes once the mixer exists; until then the sounds play through the master group.
    /// </summary>
    public void RouteTo(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        foreach (var (name, config) in SourceConfigs)
        {
            config.AudioMixerGroup = ProjectReferences.GroupFor(SourceRoles[name], mixer);
        }
    }
}

/// <summary>One shared voice setting as the data writes it: its mixer group by role, and its spatialisation.</summary>
public sealed class AudioSourceConfigData : IJsonOnDeserialized
{
    [JsonRequired]
    public MixerGroupRole MixerGroup { get; set; }

    public float SpatialBlend { get; set; }

    public RolloffMode RolloffMode { get; set; } = RolloffMode.Logarithmic;

    public float DistanceMin { get; set; } = 1f;

    public float DistanceMax { get; set; } = 500f;

    public AnimationCurve DistanceCurve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public AudioSourceConfig ToConfig() => new()
    {
        SpatialBlend = SpatialBlend,
        RolloffMode = RolloffMode,
        DistanceMin = DistanceMin,
        DistanceMax = DistanceMax,
        DistanceCurve = DistanceCurve,
    };

    void IJsonOnDeserialized.OnDeserialized()
    {
        if (!(SpatialBlend is >= 0f and <= 1f))
        {
            throw new JsonException($"spatialBlend {SpatialBlend} is outside 0..1.");
        }

        if (!(DistanceMin >= 0f && DistanceMax >= DistanceMin))
        {
            throw new JsonException($"distanceMin {DistanceMin} and distanceMax {DistanceMax} are not a range from 0 up.");
        }
    }
}
