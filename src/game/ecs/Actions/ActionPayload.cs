using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Actions;

/// <summary>What an action runs on: the entity, its view's scene object and where that object stood when the actions were requested.</summary>
public readonly record struct ActionPayload(GameEntity GameEntity, SceneObject ActionTargetGameObject, Vector3 ActionTargetPosition);
