namespace Game.Audio;

/// <summary>One sound effect asset. Stands in for the audio service's own record.</summary>
public class SfxData
{
}
