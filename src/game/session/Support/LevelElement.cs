using Game.Ecs;
using Game.Meta.Models;

namespace Game.Session;

/// <summary>A kind of content and the level number (from 1) at which the player first meets it; the default is no content.</summary>
public readonly record struct LevelElement(int ItemLevel, BoardObjectConfig? BoardObject, PowerUpData? PowerUpData);
