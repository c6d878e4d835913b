/*
 * Pairs one SfxData with a position in an immutable signal value.
 */
using System.Numerics;

namespace Game.Audio;

public readonly record struct PlaySfxSignal(SfxData SfxData, Vector3 Position);
