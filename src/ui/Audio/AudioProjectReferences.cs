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
}
