using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Game.Scenes;

/// <summary>
/// Where the players of a level appear: world positions (metres) with a facing (yaw in degrees about +Y, 0 =
/// looking along +Z). <see cref="LevelKit.Managers"/> turns a layout into the spawn points "Spawn0", "Spawn1"…
/// under the level manager; the level manager places each player at one of them.
/// </summary>
public sealed class SpawnLayout
{
    private readonly (Vector3 Position, float Yaw)[] _points;

    private SpawnLayout((Vector3 Position, float Yaw)[] points) => _points = points;

    /// <summary>The points in order: point i becomes "Spawn" + i.</summary>
    public IReadOnlyList<(Vector3 Position, float Yaw)> Points => _points;

    /// <summary>
    /// Rows across X facing +Z: <paramref name="perRow"/> points <paramref name="spacing"/> apart, centred on
    /// <paramref name="firstRowCentre"/>; each further row <paramref name="rowSpacing"/> (default: the spacing)
    /// further along +Z.
    /// </summary>
    public static SpawnLayout Rows(Vector3 firstRowCentre, float spacing, float? rowSpacing = null, int count = LevelKit.SpawnCount, int perRow = 5)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(perRow);
        float rows = rowSpacing ?? spacing;
        var points = new (Vector3, float)[count];
        for (int i = 0; i < count; i++)
        {
            float x = (i % perRow - (perRow - 1) / 2f) * spacing;
            points[i] = (firstRowCentre + new Vector3(x, 0f, i / perRow * rows), 0f);
        }
        return new SpawnLayout(points);
    }

    /// <summary>
    /// A circle of <paramref name="radius"/> around <paramref name="centre"/>, every point facing the centre; the
    /// first point is on the +Z side and the others follow clockwise seen from above.
    /// </summary>
    public static SpawnLayout Circle(Vector3 centre, float radius, int count = LevelKit.SpawnCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var points = new (Vector3, float)[count];
        for (int i = 0; i < count; i++)
        {
            float degrees = i * 360f / count;
            float a = degrees * MathF.PI / 180f;
            points[i] = (centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius, degrees + 180f);
        }
        return new SpawnLayout(points);
    }

    /// <summary>Exactly the given points, in order.</summary>
    public static SpawnLayout At(params (Vector3 Position, float Yaw)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfZero(points.Length);
        return new SpawnLayout([.. points]);
    }

    /// <summary>Creates the points as children "Spawn0"… of <paramref name="parent"/> (placed in world space) and returns their transforms.</summary>
    public Transform[] Create(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var spawns = new Transform[_points.Length];
        for (int i = 0; i < _points.Length; i++)
        {
            var p = parent.GameObject.CreateChild("Spawn" + i).Transform;
            p.Position = _points[i].Position;
            p.Rotation = Rotations.Euler(0f, _points[i].Yaw, 0f);
            spawns[i] = p;
        }
        return spawns;
    }
}
