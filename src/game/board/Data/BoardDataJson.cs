/*
 * Builds the JSON options that decide how board data turns into objects. CreateOptions combines
 * contract rules, which adjust how types map to JSON, with converters that read a sprite, sound,
 * board object, level or voice setting from a short string. The loader calls it in stages: first
 * without voice settings, then with them, and last with the levels, because each stage needs
 * objects the one before produced. Converters report bad content as JsonException, which the
 * loader turns into a message with file and place. Sprite and sound caches belong to one options
 * object, so sharing reaches no further than that.
 */
using System.Buffers.Binary;
using Game.Utils;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tarnwell.Audio;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>The serializer settings of board data: strict, camel-case names, enumerations by name.</summary>
public static class BoardDataJson
{
    /// <summary>
    /// Settings for reading board data. <paramref name="boardObjects"/> resolves board-object ids;
    /// <paramref name="levels"/>, when given, resolves level names; <paramref name="audioSources"/>, when given,
    /// resolves the names of shared voice settings; <paramref name="catalogue"/> finds sprite and sound files.
    /// </summary>
    public static JsonSerializerOptions CreateOptions(
        BoardDataTypes types,
        AssetCatalogue? catalogue,
        IReadOnlyDictionary<string, BoardObjectConfig> boardObjects,
        IReadOnlyDictionary<string, LevelConfigData>? levels = null,
        IReadOnlyDictionary<string, AudioSourceConfig>? audioSources = null)
    {
        ArgumentNullException.ThrowIfNull(types);
        var resolver = new DefaultJsonTypeInfoResolver();
        // Modifiers run in the order they are added, so the board rules see each contract as the
        // type registry left it, and an OnDeserialized they set replaces an earlier one.
        resolver.Modifiers.Add(types.Apply);
        resolver.Modifiers.Add(BoardDataRules.Apply);
        // The camel-case policy also produces the property names that BoardDataRules matches when
        // it marks members as required, such as "audioClip"; with another policy those matches
        // would silently fail. A misspelled member is an error instead of being ignored, and a
        // type discriminator need not come first in its object.
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowOutOfOrderMetadataProperties = true,
            RespectNullableAnnotations = true,
            IncludeFields = true,
            WriteIndented = true,
            TypeInfoResolver = resolver,
        };
        // With no naming policy, enumeration members are written as declared, not in camel case
        // like properties. A bare number is rejected.
        options.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: false));
        EngineValueJson.AddConverters(options.Converters);
        options.Converters.Add(new SpriteConverter(catalogue));
        options.Converters.Add(new SoundClipConverter(catalogue));
        // With this converter a BoardObjectConfig is a string id wherever it appears, so these
        // options cannot read its full definition. The loader reads definitions through a separate
        // type and copies them into the instances of this dictionary.
        options.Converters.Add(new NamedReferenceConverter<BoardObjectConfig>(boardObjects, "board object", c => c.Id));
        // Without this converter a LevelConfigData is read as a whole object, which level files
        // need. Level sets are read with it, so there a level is only a name.
        if (levels is not null)
        {
            options.Converters.Add(new NamedReferenceConverter<LevelConfigData>(levels, "level", l => l.Name));
        }

        if (audioSources is not null)
        {
            // The reverse map compares by identity, so two voice settings with equal values still
            // write their own names.
            var names = new Dictionary<AudioSourceConfig, string>(ReferenceEqualityComparer.Instance);
            foreach (var (name, config) in audioSources)
            {
                names[config] = name;
            }

            options.Converters.Add(new NamedReferenceConverter<AudioSourceConfig>(audioSources, "audio source config", c => names[c]));
        }

        return options;
    }

    /// <summary>
    /// A sprite is the key of a PNG of the content ("sprites/fruit/cherry", 100 pixels a unit) or a drawn
    /// shape. One key gives one shared sprite.
    /// </summary>
    private sealed class SpriteConverter : JsonConverter<Sprite>
    {
        private readonly AssetCatalogue? _catalogue;
        /// <summary>
        /// Holds only sprites that loaded; a key that failed is looked up again next time.
        /// </summary>
        private readonly Dictionary<string, Sprite> _byKey = new(StringComparer.Ordinal);

        public SpriteConverter(AssetCatalogue? catalogue)
        {
            this._catalogue = catalogue;
        }

        public override Sprite Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                return FromKey(reader.GetString()!);
            }

            // Any token but a string is read as a shape with the same options, so strict members
            // and the other converters apply inside it too. Reading into SpriteShapeData rather
            // than Sprite keeps this converter from calling itself.
            var shape = JsonSerializer.Deserialize<SpriteShapeData>(ref reader, options)
                ?? throw new JsonException("A sprite is a content key or a shape.");
            return Sprite.FromRecipe(
                shape.Name,
                new SpriteRecipe(shape.Shape, shape.PixelWidth, shape.PixelHeight, shape.Fill, shape.Outline ?? default, shape.OutlineWidth, shape.CornerRadius),
                shape.PixelsPerUnit);
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options)
        {
            // A sprite without a key must carry a recipe, since nothing checks that below.
            if (value.Key is { } key)
            {
                writer.WriteStringValue(key);
                return;
            }

            var recipe = value.Recipe!;
            JsonSerializer.Serialize(writer, new SpriteShapeData
            {
                Name = value.Name,
                Shape = recipe.Shape,
                PixelWidth = recipe.PixelWidth,
                PixelHeight = recipe.PixelHeight,
                Fill = recipe.Fill,
                Outline = recipe.Outline,
                OutlineWidth = recipe.OutlineWidth,
                CornerRadius = recipe.CornerRadius,
                PixelsPerUnit = value.PixelsPerUnit,
            }, options);
        }

        private Sprite FromKey(string key)
        {
            if (_byKey.TryGetValue(key, out var known))
            {
                return known;
            }

            // Without a catalogue each key fails here, while drawn shapes can still be read.
            if (_catalogue is null || !_catalogue.TryFind(key, ".png", out var entry))
            {
                throw new JsonException($"No sprite '{key}' in the content folder.");
            }

            // A PNG starts with 8 signature bytes, a 4-byte chunk length and the chunk type "IHDR"
            // at 12, then width at 16 and height at 20. These 24 bytes give the size without
            // decoding any pixels.
            Span<byte> header = stackalloc byte[24];
            using (var stream = File.OpenRead(entry.FullPath))
            {
                // A file that is too short must not throw EndOfStreamException here, because the
                // loader adds the file and place only to JSON errors.
                if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
                    || !header[12..16].SequenceEqual("IHDR"u8))
                {
                    throw new JsonException($"Sprite '{key}' is not a PNG image.");
                }
            }

            // PNG stores numbers with the high byte first: 00 00 01 00 is 256 pixels.
            var sprite = Sprite.FromKey(
                key,
                BinaryPrimitives.ReadInt32BigEndian(header[16..20]),
                BinaryPrimitives.ReadInt32BigEndian(header[20..24]));
            _byKey[key] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// A sound is the key of a WAV or OGG file of the content ("sounds/drop"), looked up in the catalogue.
    /// One key gives one shared clip.
    /// </summary>
    private sealed class SoundClipConverter : JsonConverter<SoundClip>
    {
        private static readonly string[] SoundExtensions = [".wav", ".ogg"];

        private readonly AssetCatalogue? _catalogue;
        private readonly Dictionary<string, SoundClip> _byKey = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled only by reading, so a clip can be written only through the options that read it;
        /// the clip itself is not asked for its key.
        /// </summary>
        private readonly Dictionary<SoundClip, string> _keys = new(ReferenceEqualityComparer.Instance);

        public SoundClipConverter(AssetCatalogue? catalogue)
        {
            this._catalogue = catalogue;
        }

        public override SoundClip Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException("A sound is the content key of a WAV or OGG file.");
            }

            return FromKey(reader.GetString()!);
        }

        public override void Write(Utf8JsonWriter writer, SoundClip value, JsonSerializerOptions options) =>
            writer.WriteStringValue(_keys.TryGetValue(value, out var key) ? key : throw new JsonException($"Sound '{value.Name}' was not read from the content."));

        private SoundClip FromKey(string key)
        {
            if (_byKey.TryGetValue(key, out var known))
            {
                return known;
            }

            // Other file types under the same key are ignored. If both drop.wav and drop.ogg
            // exist, "sounds/drop" matches two files and fails below rather than picking one.
            // Without a catalogue the list is empty.
            var files = _catalogue?.Find(key).Where(e => SoundExtensions.Contains(e.Extension)).ToList() ?? [];
            if (files.Count == 0)
            {
                throw new JsonException($"No sound '{key}' in the content folder.");
            }

            if (files.Count > 1)
            {
                throw new JsonException($"Sound '{key}' names several files ({string.Join(", ", files.Select(f => f.RelativePath))}).");
            }

            SoundClip clip;
            try
            {
                // A wrong format is rethrown as JsonException so that it is reported at the place
                // naming the sound; other file errors pass through unchanged.
                clip = SoundClip.FromFile(files[0].FullPath);
            }
            catch (InvalidDataException)
            {
                throw new JsonException($"Sound '{key}' is not a WAV or OGG Vorbis file.");
            }

            // Both maps change together, and only after the clip has loaded, so each cached clip
            // can also be written back.
            _byKey[key] = clip;
            _keys[clip] = key;
            return clip;
        }
    }

    /// <summary>
    /// The JSON form of a drawn sprite, used in both directions. Left-out optional members give the
    /// default colour as outline, 0 for outline width and corner radius, and 100 pixels per unit.
    /// </summary>
    private sealed class SpriteShapeData
    {
        [JsonRequired]
        public string Name { get; set; } = string.Empty;

        [JsonRequired]
        public SpriteShape Shape { get; set; }

        [JsonRequired]
        public int PixelWidth { get; set; }

        [JsonRequired]
        public int PixelHeight { get; set; }

        [JsonRequired]
        public Color Fill { get; set; }

        public Color? Outline { get; set; }

        public float OutlineWidth { get; set; }

        public float CornerRadius { get; set; }

        public float PixelsPerUnit { get; set; } = 100f;
    }

    /// <summary>A reference to a loaded object by its name; an unknown name fails where it is written.</summary>
    private sealed class NamedReferenceConverter<T> : JsonConverter<T>
        where T : class
    {
        private readonly IReadOnlyDictionary<string, T> _known;
        private readonly string _what;
        /// <summary>
        /// Used only for writing; reading goes by the dictionary key, so the two must agree for a
        /// value to survive a round trip.
        /// </summary>
        private readonly Func<T, string> _nameOf;

        public NamedReferenceConverter(IReadOnlyDictionary<string, T> known, string what, Func<T, string> nameOf)
        {
            this._known = known;
            this._what = what;
            this._nameOf = nameOf;
        }

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException($"A {_what} is named by its id.");
            }

            var name = reader.GetString()!;
            // Returns the dictionary's own instance, which may not be filled in yet: a merge
            // result can name an object whose definition comes in a later file, and sees its
            // components once the loader has set them.
            return _known.TryGetValue(name, out var value) ? value : throw new JsonException($"Unknown {_what} id '{name}'.");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(_nameOf(value));
    }
}
