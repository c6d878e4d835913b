using System.Text.Json;
using System.Text.Json.Serialization;
using Game.Meta.Models;
using Tarnwell.Audio;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

/// <summary>Board data that cannot be used; the message names the file and the place inside it.</summary>
public sealed class BoardDataException : Exception
{
    public BoardDataException()
    {
    }

    public BoardDataException(string message)
        : base(message)
    {
    }

    public BoardDataException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>Everything the board reads from the content folder, loaded and checked at once.</summary>
public sealed class BoardData
{
    public required BoardObjectConfigProvider BoardObjectConfigProvider { get; init; }

    /// <summary>By board-object id.</summary>
    public required IReadOnlyDictionary<string, BoardObjectConfig> BoardObjects { get; init; }

    /// <summary>By file name under the merge-chains folder ("fruit").</summary>
    public required IReadOnlyDictionary<string, MergeChainSetupData> MergeChains { get; init; }

    public required GameplayConfigData GameplayConfig { get; init; }

    public required GameConfigData GameConfig { get; init; }

    /// <summary>By level name, the file's key under the levels folder ("level-001").</summary>
    public required IReadOnlyDictionary<string, LevelConfigData> Levels { get; init; }

    public required LevelConfigModel.Settings LevelSets { get; init; }

    /// <summary>The physics layers and which of them collide; the physics world takes them when it is made.</summary>
    public PhysicsLayers PhysicsLayers { get; init; } = PhysicsLayers.Default;

    /// <summary>What the engine's physics world is made with: the data's layers and the tuning's gravity.</summary>
    public PhysicsSettings PhysicsSettings => new() { Layers = PhysicsLayers, Gravity = GameplayConfig.Gravity };

    public PowerUpConfigData PowerUpConfig { get; init; } = new();

    /// <summary>The power-ups the gameplay screens offer, in button order, with what the unlock screens show.</summary>
    public PowerUpDataProvider PowerUps { get; init; } = new();

    public BoardAudio Audio { get; init; } = new();

    public VfxReferences VfxReferences { get; init; } = new();

    /// <summary>Every action the data holds once: the board objects' and the power-ups', for the scenes to give their services.</summary>
    public ActionDataContainer CreateActionDataContainer()
    {
        var container = ActionDataContainer.From(BoardObjectConfigProvider.BoardObjectConfigs);
        var seen = new HashSet<BaseAction>(container.AllActions, ReferenceEqualityComparer.Instance);
        foreach (var action in PowerUpConfig.HammerActions.Concat(PowerUpConfig.ShakeActions))
        {
            if (action is not null && seen.Add(action))
            {
                container.AllActions.Add(action);
            }
        }

        return container;
    }
}

/// <summary>
/// Reads the board data of the content folder (see docs/board-data.md). Loading is strict and all at once:
/// an unknown kind, member or id, a missing required member or file, or an index provider with nothing to
/// hand out fails here with the file and the place in it, never later in a level.
/// </summary>
public static class BoardDataLoader
{
    public const string Folder = "board/";
    public const string ObjectsFolder = Folder + "objects/";
    public const string MergeChainsFolder = Folder + "merge-chains/";
    public const string LevelsFolder = Folder + "levels/";
    public const string LevelSetsFolder = Folder + "level-sets/";
    public const string GameplayTuningKey = Folder + "gameplay-tuning";
    public const string GameConfigKey = Folder + "game-config";
    public const string PhysicsKey = Folder + "physics";
    public const string PowerUpsKey = Folder + "power-ups";
    public const string PowerUpListKey = Folder + "power-up-list";
    public const string AudioSourcesKey = Folder + "audio-sources";
    public const string AudioKey = Folder + "audio";
    public const string EffectsKey = Folder + "effects";
    public static readonly IReadOnlyList<string> LevelSetNames = ["a", "b", "c"];

    /// <summary>The required files that stand alone, each read as one record.</summary>
    public static readonly IReadOnlyList<string> SingleFileKeys = [GameplayTuningKey, GameConfigKey, PhysicsKey, PowerUpsKey, PowerUpListKey, AudioSourcesKey, AudioKey, EffectsKey];

    private const string Json = ".json";

    public static BoardData Load(AssetCatalogue catalogue, BoardDataTypes? types = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        types ??= BoardDataTypes.CreateDefault();
        var files = catalogue.Keys
            .Where(k => k.StartsWith(Folder, StringComparison.Ordinal))
            .SelectMany(catalogue.Find)
            .Where(e => e.Extension == Json)
            .OrderBy(e => e.Key, StringComparer.Ordinal)
            .ToList();
        var unknown = files.FirstOrDefault(e => !IsKnown(e.Key));
        if (unknown is not null)
        {
            throw new BoardDataException($"{unknown.RelativePath}: not a board data file; see docs/board-data.md for the folders.");
        }

        var objectFiles = files.Where(e => e.Key.StartsWith(ObjectsFolder, StringComparison.Ordinal)).ToList();
        var boardObjects = DeclareBoardObjects(objectFiles);

        // Sounds everywhere name the shared voice settings, so those are read before anything that holds a sound.
        var sourcesFile = Read<AudioSourcesFile>(Required(catalogue, AudioSourcesKey), BoardDataJson.CreateOptions(types, catalogue, boardObjects));
        var sources = sourcesFile.AudioSourceConfigs.ToDictionary(p => p.Key, p => p.Value.ToConfig(), StringComparer.Ordinal);
        var options = BoardDataJson.CreateOptions(types, catalogue, boardObjects, audioSources: sources);

        var provider = new BoardObjectConfigProvider();
        foreach (var file in objectFiles)
        {
            var read = Read<BoardObjectsFile>(file, options);
            foreach (var definition in read.BoardObjectConfigs)
            {
                var config = boardObjects[definition.Id];
                config.ComponentPrototypes = definition.ComponentPrototypes;
                config.CurrentFaceState = definition.CurrentFaceState;
                config.ValidateAndPopulateDictionaries();
                provider.BoardObjectConfigs.Add(config);
            }
        }

        var chains = files
            .Where(e => e.Key.StartsWith(MergeChainsFolder, StringComparison.Ordinal))
            .ToDictionary(e => e.Key[MergeChainsFolder.Length..], e => Read<MergeChainSetupData>(e, options), StringComparer.Ordinal);

        var levels = new Dictionary<string, LevelConfigData>(StringComparer.Ordinal);
        foreach (var file in files.Where(e => e.Key.StartsWith(LevelsFolder, StringComparison.Ordinal)))
        {
            var level = Read<LevelConfigData>(file, options);
            level.Name = file.Key[LevelsFolder.Length..];
            if (BoardDataRules.CheckLevel(level) is { } problem)
            {
                throw new BoardDataException($"{file.RelativePath}: level '{level.Name}': {problem}");
            }

            levels.Add(level.Name, level);
        }

        var setOptions = BoardDataJson.CreateOptions(types, catalogue, boardObjects, levels, sources);
        var sets = LevelSetNames.Select(name => Read<LevelConfigContainer>(Required(catalogue, LevelSetsFolder + name), setOptions)).ToArray();
        var audio = Read<AudioFile>(Required(catalogue, AudioKey), options);

        return new BoardData
        {
            BoardObjectConfigProvider = provider,
            BoardObjects = boardObjects,
            MergeChains = chains,
            GameplayConfig = Read<GameplayConfigData>(Required(catalogue, GameplayTuningKey), options),
            GameConfig = Read<GameConfigData>(Required(catalogue, GameConfigKey), options),
            Levels = levels,
            LevelSets = new LevelConfigModel.Settings { LevelConfigA = sets[0], LevelConfigB = sets[1], LevelConfigC = sets[2] },
            PhysicsLayers = Read<PhysicsLayersData>(Required(catalogue, PhysicsKey), options).Matrix,
            PowerUpConfig = Read<PowerUpConfigData>(Required(catalogue, PowerUpsKey), options),
            PowerUps = Read<PowerUpDataProvider>(Required(catalogue, PowerUpListKey), options),
            Audio = new BoardAudio
            {
                ProjectReferences = audio.AudioProjectReferences,
                Sfx = audio.GeneralSfxReferences,
                Music = audio.Music,
                MusicTransition = audio.MusicTransition,
                SourceConfigs = sources,
                SourceRoles = sourcesFile.AudioSourceConfigs.ToDictionary(p => p.Key, p => p.Value.MixerGroup, StringComparer.Ordinal),
            },
            VfxReferences = Read<VfxReferences>(Required(catalogue, EffectsKey), options),
        };
    }

    private static bool IsKnown(string key) =>
        key.StartsWith(ObjectsFolder, StringComparison.Ordinal)
        || key.StartsWith(MergeChainsFolder, StringComparison.Ordinal)
        || key.StartsWith(LevelsFolder, StringComparison.Ordinal)
        || SingleFileKeys.Contains(key)
        || LevelSetNames.Any(n => key == LevelSetsFolder + n);

    private static AssetEntry Required(AssetCatalogue catalogue, string key) =>
        catalogue.TryFind(key, Json, out var entry)
            ? entry
            : throw new BoardDataException($"{key}{Json}: missing from the content folder.");

    // Every id is known before any file is read in full, so a merge result or a level can name an object
    // defined in a later file, and a wrong id is reported where it is written.
    private static Dictionary<string, BoardObjectConfig> DeclareBoardObjects(List<AssetEntry> objectFiles)
    {
        var declared = new Dictionary<string, (BoardObjectConfig Config, string File)>(StringComparer.Ordinal);
        foreach (var file in objectFiles)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(File.ReadAllText(file.FullPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            }
            catch (JsonException e)
            {
                throw new BoardDataException($"{file.RelativePath}: {e.Message}", e);
            }

            using (document)
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object
                    || !document.RootElement.TryGetProperty("boardObjectConfigs", out var list)
                    || list.ValueKind != JsonValueKind.Array)
                {
                    // Reading the file in full reports what is wrong with its shape.
                    continue;
                }

                var index = 0;
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object
                        && item.TryGetProperty("id", out var idElement)
                        && idElement.ValueKind == JsonValueKind.String)
                    {
                        var id = idElement.GetString()!;
                        if (id.Length == 0)
                        {
                            throw new BoardDataException($"{file.RelativePath}: $.boardObjectConfigs[{index}].id: a board object id cannot be empty.");
                        }

                        if (declared.TryGetValue(id, out var first))
                        {
                            throw new BoardDataException(
                                $"{file.RelativePath}: $.boardObjectConfigs[{index}].id: board object id '{id}' is already defined in {first.File}.");
                        }

                        declared[id] = (new BoardObjectConfig { Id = id }, file.RelativePath);
                    }

                    index++;
                }
            }
        }

        return declared.ToDictionary(p => p.Key, p => p.Value.Config, StringComparer.Ordinal);
    }

    /// <summary>One content file read strictly; what is wrong with it is told with the file and the place in it.</summary>
    internal static T Read<T>(AssetEntry file, JsonSerializerOptions options)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file.FullPath), options)
                ?? throw new BoardDataException($"{file.RelativePath}: holds no value.");
        }
        catch (JsonException e)
        {
            throw new BoardDataException(Describe(file, e), e);
        }
        catch (NotSupportedException e)
        {
            throw new BoardDataException($"{file.RelativePath}: {e.Message}", e);
        }
    }

    // The serializer fills in where a converter's or a check's exception arose, but adds it to the message
    // only for the exceptions it words itself.
    private static string Describe(AssetEntry file, JsonException e) =>
        e.Path is { } path && !e.Message.Contains(" Path: ", StringComparison.Ordinal)
            ? $"{file.RelativePath}: {path}: {e.Message} (line {e.LineNumber + 1})"
            : $"{file.RelativePath}: {e.Message}";

    private sealed class AudioSourcesFile
    {
        [JsonRequired]
        public Dictionary<string, AudioSourceConfigData> AudioSourceConfigs { get; set; } = [];
    }

    private sealed class AudioFile
    {
        public AudioProjectReferences AudioProjectReferences { get; set; } = new();

        public GeneralSfxReferences GeneralSfxReferences { get; set; } = new();

        public BgmData? Music { get; set; }

        public BgmTransitionData MusicTransition { get; set; } = new();
    }

    private sealed class BoardObjectsFile
    {
        [JsonRequired]
        public List<BoardObjectConfigDefinition> BoardObjectConfigs { get; set; } = [];
    }

    private sealed class BoardObjectConfigDefinition
    {
        [JsonRequired]
        public string Id { get; set; } = string.Empty;

        public List<BaseComponentPrototype?> ComponentPrototypes { get; set; } = [];

        public FaceState CurrentFaceState { get; set; }
    }
}
