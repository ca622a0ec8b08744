using System.Numerics;

namespace Brindle.Engine.Animation;

/// <summary>A child of a blend tree: its motion and where it sits (a threshold in 1D, a position in 2D).</summary>
public readonly record struct ChildMotion(Motion Motion, float Threshold, Vector2 Position);
