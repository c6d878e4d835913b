using Tumbleberry.Platform.Audio;

namespace Tarnwell.Audio;

/// <summary>
/// The mixer groups and templates the audio service works with. A group left unset is the engine mixer's group
/// of that role; a template left unset is the service's plain built-in one.
/// </summary>
public sealed class AudioProjectReferences
{
    public MixerGroup? MixerGroupMaster { get; set; }

    public MixerGroup? MixerGroupBgm { get; set; }

    public MixerGroup? MixerGroupGameplaySfx { get; set; }

    public MixerGroup? MixerGroupUiSfx { get; set; }

    /// <summary>Key of the template of the object that carries the music voices and the listener.</summary>
    public string? AudioManagerTemplate { get; set; }

    /// <summary>Key of the template of one effect voice (an object with <see cref="SfxComponent"/> and its sound source).</summary>
    public string? SfxAudioTemplate { get; set; }

    /// <summary>The group of <paramref name="role"/>: the one set here, else the one of that role in <paramref name="mixer"/>.</summary>
    public MixerGroup GroupFor(MixerGroupRole role, Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        return role switch
        {
            MixerGroupRole.Master => MixerGroupMaster ?? mixer.Master,
            MixerGroupRole.Bgm => MixerGroupBgm ?? mixer.Music,
            MixerGroupRole.GameplaySfx => MixerGroupGameplaySfx ?? mixer.Effects,
            MixerGroupRole.UiSfx => MixerGroupUiSfx ?? mixer.Ui,
            _ => throw new ArgumentOutOfRangeException(nameof(role), role, "Not a mixer group role."),
        };
    }
}

/// <summary>The four mixer groups by what they carry; data names a voice's group this way.</summary>
public enum MixerGroupRole
{
    Master = 0,
    Bgm = 1,
    GameplaySfx = 2,
    UiSfx = 3,
}
