/*
 * Checks the conversion between decibels and gain, and how a mixer's named volumes combine. The
 * conversions are static and tested by table; the other tests each make their own mixer, set
 * parameters by name and read the groups' gains or the stored decibels.
 */
using Tumbleberry.Platform.Audio;

namespace Tumbleberry.Platform.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so −20 gives 0.1. At −80 and below it is exactly 0, and NaN counts as
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(20f, 10f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    // Boosts stop at +20 dB whatever the parameter holds.
    [InlineData(40f, 10f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_map_to_gain_by_ten_to_the_twentieth(float db, float gain) =>
        Assert.Equal(gain, Mixer.DecibelsToGain(db), 4);

    /// <summary>
    /// 1e-9 would be −180 dB by the formula, but the floor holds it at −80, as it does for 0, whose
    /// logarithm is not finite.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    [InlineData(1e-9f, -80f)]
    public void Gain_maps_back_to_decibels_within_the_floor(float gain, float db) =>
        Assert.Equal(db, Mixer.GainToDecibels(gain), 3);

    [Fact]
    public void Named_parameters_set_their_group_and_groups_multiply_down_from_master()
    {
        var mixer = new Mixer();
        Assert.True(mixer.SetDecibels(Mixer.MasterVolume, -6.0206f));
        Assert.True(mixer.SetDecibels(Mixer.SfxVolume, -20f));

        // Master 0.5 × effects 0.1 = 0.05; music, left at 0 dB, gets only the master's 0.5.
        Assert.Equal(0.05f, mixer.Effects.EffectiveGain, 4);
        Assert.Equal(0.5f, mixer.Music.EffectiveGain, 4);
        Assert.True(mixer.TryGetDecibels(Mixer.SfxVolume, out var sfx));
        Assert.Equal(-20f, sfx);

        mixer.SetDecibels(Mixer.UiVolume, -80f);
        Assert.Equal(0f, mixer.Ui.EffectiveGain);
    }

    [Fact]
    public void Unknown_parameters_and_non_numbers_are_refused_without_changing_anything()
    {
        var mixer = new Mixer();
        Assert.False(mixer.SetDecibels("MusicVolume", -10));
        Assert.False(mixer.SetDecibels(Mixer.BgmVolume, float.NaN));
        // Names are matched with regard to case.
        Assert.False(mixer.TryGetDecibels("bgmvolume", out _));
        Assert.True(mixer.TryGetDecibels(Mixer.BgmVolume, out var bgm));
        // Still the starting 0 dB, so the refused NaN left no trace.
        Assert.Equal(0f, bgm);
    }
}
