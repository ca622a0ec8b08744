using Brindle.Engine.Core;

namespace Brindle.Game.Scenes;

/// <summary>
/// The four walls <see cref="LevelKit.Walls"/> builds around a rectangle: <see cref="North"/> on its +Z side,
/// <see cref="South"/> on −Z, <see cref="East"/> on +X and <see cref="West"/> on −X. Each is a solid block.
/// </summary>
public sealed record WallSet(GameObject North, GameObject South, GameObject East, GameObject West);
