using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Game.Audio;
using Game.Meta.Models;
using Tarnwell.Audio;
using Tumbleberry.Platform.Audio;

namespace Game.Ecs;

/// <summary>
/// Checks on records the board data shares with other parts of the game, whose classes carry no rules of
/// their own: what a record needs to be usable, and values that would fail silently in play.
/// </summary>
internal static class BoardDataRules
{
    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        // A mixer group belongs to an engine's mixer; data names groups by role instead.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].PropertyType == typeof(MixerGroup))
            {
                info.Properties.RemoveAt(i);
            }
        }

        if (info.Type == typeof(SfxData))
        {
            // The model's volume range starts at 0..0, so a sound that leaves it out would play silently.
            Require(info, "audioClip", "audioSourceConfig", "minVolume", "maxVolume");
            info.OnDeserialized = value => CheckSfx((SfxData)value);
        }
        else if (info.Type == typeof(BgmData))
        {
            Require(info, "audioClip", "volume");
        }
        else if (info.Type == typeof(PowerUpConfigData))
        {
            Require(info, "lockAfterDropTime", "lockAfterMergeTime");
            info.OnDeserialized = value => CheckPowerUps((PowerUpConfigData)value);
        }
        else if (info.Type == typeof(VfxReferences))
        {
            info.OnDeserialized = value => CheckEffects((VfxReferences)value);
        }
    }

    private static void Require(JsonTypeInfo info, params string[] names)
    {
        foreach (var property in info.Properties)
        {
            if (Array.IndexOf(names, property.Name) >= 0)
            {
                property.IsRequired = true;
            }
        }
    }

    private static void CheckSfx(SfxData sfx)
    {
        if (!(sfx.MinVolume >= 0f && sfx.MaxVolume >= sfx.MinVolume && sfx.MaxVolume > 0f))
        {
            throw new JsonException($"minVolume {sfx.MinVolume} and maxVolume {sfx.MaxVolume} are not an audible range.");
        }

        if (!(sfx.MinPitch > 0f && sfx.MaxPitch >= sfx.MinPitch))
        {
            throw new JsonException($"minPitch {sfx.MinPitch} and maxPitch {sfx.MaxPitch} are not a range above 0.");
        }
    }

    // The power-up service refuses a lock of 0 or less with a warning on every drop and merge.
    private static void CheckPowerUps(PowerUpConfigData config)
    {
        if (!(config.LockAfterDropTime > 0f) || !(config.LockAfterMergeTime > 0f))
        {
            throw new JsonException($"lockAfterDropTime {config.LockAfterDropTime} and lockAfterMergeTime {config.LockAfterMergeTime} must be above 0.");
        }

        if (!(config.ShakeDuration >= 0f))
        {
            throw new JsonException($"shakeDuration {config.ShakeDuration} cannot be negative.");
        }
    }

    // Effects without a lifetime of their own last this long; 0 would take them away in the frame they appear.
    private static void CheckEffects(VfxReferences references)
    {
        if (!(references.DefaultVfxDuration > 0f))
        {
            throw new JsonException($"defaultVfxDuration {references.DefaultVfxDuration} must be above 0.");
        }
    }
}
