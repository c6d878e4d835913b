/*
 * Runs BoardDataLoader over board content and checks both what it builds and how it fails. The
 * failing cases come from a table of JSON texts: one text is written into a scratch content
 * folder, the load must throw, and the message is searched for the expected fragments. The passing
 * cases load either such a folder or the fixture and compare sounds, mixer routing, layer
 * collisions, power-ups and effects with known values. Small string builders produce the JSON
 * fragments, and WithSounds adds the sound files they refer to.
 */
using Game.Audio;
using Game.Ecs;
using Tarnwell.Audio;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Tests.GameBoard;

/// <summary>The readers of the physics layers, the sounds and their voice settings, the effects and the power-ups.</summary>
public class BoardDataReadersTests
{
    /// <summary>
    /// Relative to the content root, and also the text a failure message must begin with, so
    /// renaming a content file means changing its constant here.
    /// </summary>
    private const string Audio = "board/audio.json";
    private const string Sources = "board/audio-sources.json";
    private const string Physics = "board/physics.json";
    private const string PowerUps = "board/power-ups.json";
    private const string Effects = "board/effects.json";

    /// <summary>
    /// SOUND is swapped in by Replace rather than interpolated, which lets the JSON braces stand as
    /// they are. The sound lands at $.generalSfxReferences.sfxLevelWin, the path that expected
    /// messages quote.
    /// </summary>
    private static string WinSound(string sound) => """{ "generalSfxReferences": { "sfxLevelWin": SOUND } }""".Replace("SOUND", sound, StringComparison.Ordinal);

    /// <summary>
    /// The arguments are raw JSON, so a string brings its own quotes and clip: "3" yields a number.
    /// One volume fills both minVolume and maxVolume, so volume: "0" makes a sound whose whole
    /// range is silent.
    /// </summary>
    private static string Sound(string clip = "\"sounds/pop\"", string source = "\"effects\"", string volume = "0.8") =>
        $$"""{ "audioClip": {{clip}}, "audioSourceConfig": {{source}}, "minVolume": {{volume}}, "maxVolume": {{volume}} }""";

    /// <summary>
    /// Both arguments are comma-separated JSON elements without the outer brackets; an empty string
    /// gives an empty array.
    /// </summary>
    private static string Layers(string layers, string collisions) => $$"""{ "layers": [ {{layers}} ], "collisions": [ {{collisions}} ] }""";

    /// <summary>
    /// Kept without brackets so a case can append a further layer after a comma. Replacing "Merged"
    /// here renames layer 11 alone, since "Merging" does not contain that text.
    /// </summary>
    private const string BoardLayers =
        """{ "index": 8, "name": "NoCollisions" }, { "index": 9, "name": "Interactive" }, { "index": 10, "name": "Merging" }, { "index": 11, "name": "Merged" }""";

    /// <summary>
    /// A row holds the file to overwrite, its new text and the fragments the message must contain;
    /// a fragment starting with $ is a JSON path into that text. For example, Sound() ends in 0.8
    /// }, so replacing " }" turns the end into 0.8, "minPitch": 0 }, and the message must then
    /// mention "minPitch 0".
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenFiles => new()
    {
        // Sounds: the clip is looked up by key in the catalogue, never made into a path.
        { Audio, WinSound(Sound(clip: "\"sounds/missing\"")), ["$.generalSfxReferences.sfxLevelWin.audioClip", "No sound 'sounds/missing'"] },
        { Audio, WinSound(Sound(clip: "\"../content/sounds/pop\"")), ["No sound '../content/sounds/pop'"] },
        { Audio, WinSound(Sound(clip: "\"sounds/fake\"")), ["Sound 'sounds/fake' is not a WAV or OGG"] },
        { Audio, WinSound(Sound(clip: "\"sounds/twin\"")), ["Sound 'sounds/twin' names several files"] },
        { Audio, WinSound(Sound(clip: "3")), ["sfxLevelWin.audioClip", "content key of a WAV or OGG"] },
        { Audio, WinSound(Sound(source: "\"loud\"")), ["sfxLevelWin.audioSourceConfig", "loud"] },
        { Audio, WinSound("""{ "audioClip": "sounds/pop", "minVolume": 1, "maxVolume": 1 }"""), ["audioSourceConfig"] },
        { Audio, WinSound("""{ "audioClip": "sounds/pop", "audioSourceConfig": "effects", "maxVolume": 1 }"""), ["minVolume"] },
        { Audio, WinSound(Sound(volume: "0")), ["$.generalSfxReferences.sfxLevelWin", "audible"] },
        { Audio, WinSound(Sound().Replace(" }", ", \"minPitch\": 0 }", StringComparison.Ordinal)), ["sfxLevelWin", "minPitch 0"] },
        { Audio, """{ "music": { "audioClip": "sounds/pop" } }""", ["$.music", "volume"] },
        { Audio, """{ "audioProjectReferences": { "mixerGroupMaster": "Master" } }""", ["mixerGroupMaster"] },
        { Sources, """{ "audioSourceConfigs": { "effects": { "mixerGroup": "Loud" } } }""", ["$.audioSourceConfigs.effects.mixerGroup"] },
        { Sources, """{ "audioSourceConfigs": { "effects": { "mixerGroup": 2 } } }""", ["$.audioSourceConfigs.effects.mixerGroup"] },
        { Sources, """{ "audioSourceConfigs": { "effects": { "spatialBlend": 0 } } }""", ["$.audioSourceConfigs.effects", "mixerGroup"] },
        { Sources, """{ "audioSourceConfigs": { "effects": { "mixerGroup": "UiSfx", "spatialBlend": 2 } } }""", ["$.audioSourceConfigs.effects", "spatialBlend 2"] },

        // The physics layers: every pair named, the board's four layers present, the held object's layer alone.
        { Physics, Layers(BoardLayers, """["Interactive", "Walls"]"""), ["$", "\"Walls\""] },
        { Physics, Layers(BoardLayers, """["Interactive", "Merged", "Merging"]"""), ["collisions[0] is not a pair"] },
        { Physics, Layers(BoardLayers.Replace("Merged", "Grown", StringComparison.Ordinal), """["Interactive", "Interactive"]"""), ["\"Merged\""] },
        { Physics, Layers(BoardLayers, """["Interactive", "Interactive"], ["NoCollisions", "Interactive"]"""), ["collisions[1]", "collides with nothing"] },
        { Physics, Layers(BoardLayers + """, { "index": 40, "name": "Far" }""", string.Empty), ["outside 0..31"] },
        { Physics, Layers(BoardLayers + """, { "index": 12, "name": "Merged" }""", string.Empty), ["\"Merged\" is given to layers 11 and 12"] },
        { Physics, """{ "layers": [ BOARD ] }""".Replace("BOARD", BoardLayers, StringComparison.Ordinal), ["collisions"] },

        { PowerUps, """{ "lockAfterDropTime": 0, "lockAfterMergeTime": 0.5 }""", ["lockAfterDropTime 0", "above 0"] },
        { PowerUps, """{ "lockAfterDropTime": 0.6 }""", ["lockAfterMergeTime"] },
        { PowerUps, """{ "lockAfterDropTime": 0.6, "lockAfterMergeTime": 0.5, "shakeDuration": -1 }""", ["shakeDuration -1"] },
        { PowerUps, """{ "lockAfterDropTime": 0.6, "lockAfterMergeTime": 0.5, "hammerActions": [ { "$type": "Smash" } ] }""", ["$.hammerActions[0]"] },
        { PowerUps, """{ "lockAfterDropTime": 0.6, "lockAfterMergeTime": 0.5, "shakeSfx": SOUND }""".Replace("SOUND", Sound(volume: "-1"), StringComparison.Ordinal), ["$.shakeSfx", "audible"] },
        { Effects, """{ "defaultVfxDuration": 0 }""", ["defaultVfxDuration 0"] },
        { Effects, """{ "coinsDooberConfig": { "uiResourceVfx": "coin", "sprinkle": true } }""", ["sprinkle"] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_the_load_naming_the_file_and_what_is_wrong(string file, string text, string[] named)
    {
        using var content = WithSounds();
        // Overwrites a single file and leaves the rest as WithSounds set it up, so the failure can
        // be pinned on this text. It has to come before the load.
        content.Write(file, text);

        // Assert.Throws accepts this exact exception type, so a parser or file error that escapes
        // unwrapped fails the case.
        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));

        Assert.StartsWith(file, failure.Message, StringComparison.Ordinal);
        // The full message doubles as the assertion text, so a failing row shows what the loader
        // actually said.
        Assert.All(named, part => Assert.True(failure.Message.Contains(part, StringComparison.Ordinal), failure.Message));
    }

    /// <summary>
    /// Three references to sounds/pop, two in the audio file and one inside an object's action,
    /// must end up holding one clip instance. The load succeeds although fake.wav and the twin
    /// files are in the folder, so an unusable sound is an error when something names it, not by
    /// being present.
    /// </summary>
    [Fact]
    public void A_sound_key_gives_one_shared_clip_with_its_length_and_the_named_voice_settings()
    {
        using var content = WithSounds();
        // Ordinal replacement is case-sensitive, so WIN and DROP do not touch the "Win" and "Drop"
        // inside the property names.
        content.Write(Audio, """{ "generalSfxReferences": { "sfxLevelWin": WIN, "sfxFruitDrops": [ DROP ] } }"""
            .Replace("WIN", Sound(), StringComparison.Ordinal)
            .Replace("DROP", Sound(source: "\"screens\"", volume: "0.5"), StringComparison.Ordinal));
        content.Write("board/objects/crate.json", """
            { "boardObjectConfigs": [ { "id": "crate", "componentPrototypes": [
              { "$type": "MergeDetector", "onMergeDetectedActions": [ { "$type": "PlaySfxAction", "sfxBag": [ SOUND ] } ] } ] } ] }
            """.Replace("SOUND", Sound(), StringComparison.Ordinal));

        var data = BoardDataLoader.Load(content.Catalogue());

        var win = data.Audio.Sfx.SfxLevelWin!;
        var drop = Assert.Single(data.Audio.Sfx.SfxFruitDrops);
        var crack = Assert.Single(Assert.IsType<PlaySfxAction>(Assert.Single(data.BoardObjects["crate"].OnMergeDetectedActions!)).SfxBag!);
        Assert.Same(win.AudioClip, drop.AudioClip);
        Assert.Same(win.AudioClip, crack.AudioClip);
        // A quarter of a second is the length of the tone WithSounds writes for pop, compared here
        // to three decimals.
        Assert.Equal(0.25f, win.ClipLength, 3);
        // The same instance, not an equal copy: RouteTo sets the mixer group on the entries of
        // SourceConfigs, and a sound sees the change through this reference.
        Assert.Same(data.Audio.SourceConfigs["effects"], win.AudioSourceConfig);
        Assert.Same(data.Audio.SourceConfigs["screens"], drop.AudioSourceConfig);
        Assert.Equal(0.25f, drop.AudioSourceConfig!.SpatialBlend);
        Assert.True(win.CanSet);
    }

    [Fact]
    public void Routing_sends_each_voice_setting_to_its_role_s_group_unless_the_references_set_one()
    {
        var data = BoardDataLoader.Load(BoardContent.FixtureCatalogue());
        var mixer = new Mixer();

        data.Audio.RouteTo(mixer);
        Assert.Same(mixer.Effects, data.Audio.SourceConfigs["effects"].AudioMixerGroup);
        Assert.Same(mixer.Ui, data.Audio.SourceConfigs["screens"].AudioMixerGroup);

        // Set after the first routing, so the second RouteTo must overwrite a group already
        // assigned: "screens" moves from Ui to Master, while "effects" keeps its group.
        data.Audio.ProjectReferences.MixerGroupUiSfx = mixer.Master;
        data.Audio.RouteTo(mixer);
        Assert.Same(mixer.Master, data.Audio.SourceConfigs["screens"].AudioMixerGroup);
        Assert.Same(mixer.Effects, data.Audio.SourceConfigs["effects"].AudioMixerGroup);
    }

    /// <summary>
    /// The third value is whether the two layers should collide. Sharing a layer is not enough to
    /// collide: Interactive meets Interactive, yet Merged does not meet Merged.
    /// </summary>
    public static TheoryData<string, string, bool> FixturePairs => new()
    {
        // Listed pairs meet, in either order; every other pair of named layers is kept apart.
        { "Default", "Interactive", true },
        { "Interactive", "Default", true },
        { "Interactive", "Interactive", true },
        { "Merged", "Interactive", true },
        { "Default", "Default", false },
        { "Merging", "Interactive", false },
        { "Merged", "Merged", false },
        { "NoCollisions", "NoCollisions", false },
        { "NoCollisions", "Default", false },
    };

    [Theory]
    [MemberData(nameof(FixturePairs))]
    public void The_physics_file_gives_the_matrix_its_pairs(string a, string b, bool collide)
    {
        var layers = BoardDataLoader.Load(BoardContent.FixtureCatalogue()).PhysicsLayers;

        // Collides works on layer indices, so the names in the row go through NameToLayer first.
        Assert.Equal(collide, layers.Collides(layers.NameToLayer(a), layers.NameToLayer(b)));
    }

    [Fact]
    public void The_power_ups_effects_and_music_come_from_their_files()
    {
        var data = BoardDataLoader.Load(BoardContent.FixtureCatalogue());

        // The numbers expected from here on are those of the fixture's files, so editing the
        // fixture means editing them too.
        Assert.Equal((0.6f, 0.5f), (data.PowerUpConfig.LockAfterDropTime, data.PowerUpConfig.LockAfterMergeTime));
        var hit = Assert.IsType<PlayVfxAction>(Assert.Single(data.PowerUpConfig.HammerActions));
        // The hammer action is nested in the power-up settings and must still turn up in the
        // container's list of actions.
        Assert.Contains(hit, data.CreateActionDataContainer().AllActions);
        Assert.Equal(2f, data.VfxReferences.DefaultVfxDuration);
        Assert.Equal(("coin_icon", 4f), (data.VfxReferences.CoinsDooberConfig.UiResourceVfx, data.VfxReferences.CoinsDooberConfig.Amount));
        Assert.Equal(0.2f, data.VfxReferences.StarsDooberConfig.Rate);
        // Music is null after this load, so code that reads it has to allow for its absence.
        Assert.Null(data.Audio.Music);
    }

    /// <summary>
    /// The caller owns the returned content and must dispose it.
    /// </summary>
    private static ScratchContent WithSounds()
    {
        var content = ScratchContent.OfFixture();
        // Right extension, wrong content: the key sounds/fake finds a file, and it is the check of
        // its format that fails.
        content.Write("sounds/fake.wav", "not a sound");
        // WriteAllBytes creates no folders, so the sounds folder must already exist under the root
        // at this point.
        File.WriteAllBytes(Path.Combine(content.Root, "sounds", "pop.wav"), SoundClip.Tone("pop", 440, 0.25f).ToWav());
        File.WriteAllBytes(Path.Combine(content.Root, "sounds", "twin.wav"), SoundClip.Tone("twin", 440, 0.1f).ToWav());
        // Keys leave out the extension, so this file and twin.wav both answer to sounds/twin,
        // which sets up the "names several files" case.
        content.Write("sounds/twin.ogg", "OggS");
        return content;
    }
}
