namespace Tumbleberry.Platform.Audio;

/// <summary>A mixer group: a volume in decibels, multiplied with its parent's.</summary>
public sealed class MixerGroup
{
    internal MixerGroup(string name, MixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public MixerGroup? Parent { get; }

    /// <summary>The group's own level; <see cref="Mixer.SilenceDecibels"/> or less is silent.</summary>
    public float VolumeDecibels { get; internal set; }

    /// <summary>The linear gain this group and every group above it give a sound.</summary>
    public float EffectiveGain => Mixer.DecibelsToGain(VolumeDecibels) * (Parent?.EffectiveGain ?? 1f);

    public override string ToString() => Name;
}

/// <summary>
/// The game's mixer: Master with Music, Effects and UI below it, and a named decibel parameter per group
/// ("MasterVolume", "BgmVolume", "SfxVolume", "UiVolume"). A parameter maps to gain by 10^(dB/20).
/// </summary>
public sealed class Mixer
{
    public const string MasterVolume = "MasterVolume";
    public const string BgmVolume = "BgmVolume";
    public const string SfxVolume = "SfxVolume";
    public const string UiVolume = "UiVolume";

    /// <summary>The floor: at or below it a group is silent.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>The most boost applied, whatever a parameter holds.</summary>
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, MixerGroup> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public Mixer()
    {
        Master = new MixerGroup("Master", null);
        Music = new MixerGroup("Music", Master);
        Effects = new MixerGroup("Effects", Master);
        Ui = new MixerGroup("UI", Master);
        Expose(MasterVolume, Master);
        Expose(BgmVolume, Music);
        Expose(SfxVolume, Effects);
        Expose(UiVolume, Ui);
    }

    public MixerGroup Master { get; }

    public MixerGroup Music { get; }

    public MixerGroup Effects { get; }

    public MixerGroup Ui { get; }

    public IEnumerable<MixerGroup> Groups => [Master, Music, Effects, Ui];

    public IEnumerable<string> ParameterNames => _parameters.Keys;

    public static float DecibelsToGain(float db)
    {
        if (float.IsNaN(db) || db <= SilenceDecibels)
        {
            return 0f;
        }

        return MathF.Pow(10f, Math.Min(db, MaxDecibels) / 20f);
    }

    public static float GainToDecibels(float gain) =>
        gain <= 0 || float.IsNaN(gain) ? SilenceDecibels : Math.Clamp(20f * MathF.Log10(gain), SilenceDecibels, MaxDecibels);

    /// <summary>Names a parameter that sets a group's level; its value starts at the group's current level.</summary>
    public void Expose(string name, MixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(group);
        _parameters[name] = group;
        _values[name] = group.VolumeDecibels;
    }

    /// <summary>Sets a parameter in decibels; false for an unknown name or a value that is not a number.</summary>
    public bool SetDecibels(string name, float decibels)
    {
        if (name is null || !_parameters.TryGetValue(name, out var group) || float.IsNaN(decibels))
        {
            return false;
        }

        _values[name] = decibels;
        group.VolumeDecibels = decibels;
        return true;
    }

    public bool TryGetDecibels(string name, out float decibels)
    {
        if (name is not null && _values.TryGetValue(name, out decibels))
        {
            return true;
        }

        decibels = 0;
        return false;
    }
}
