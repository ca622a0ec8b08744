using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// The figure platforms of the remember-the-figure levels: flat slabs in the outline of their shape, solid
/// where they are drawn (boxes fitted to the outline), each with its own network view so the master client can
/// name it in a remote call. A platform's size is the side of the square its shape fits; its top is at its
/// position. Metres.
/// </summary>
public static class FigurePlatforms
{
    /// <summary>The first view number of the platforms; platform i has this plus i.</summary>
    public const int FirstViewId = 100;

    /// <summary>How thick a platform is.</summary>
    public const float Thickness = 0.6f;

    /// <summary>A star with fuller arms than the built-in one, so that a player fits on each arm.</summary>
    public static readonly Mesh PlatformStar = Mesh.Extrude("PlatformStar", Mesh.StarOutline(5, 0.5f, 0.3f), 0.2f);

    /// <summary>
    /// Builds platform number <paramref name="index"/> of <paramref name="figure"/>'s shape, <paramref name="size"/>
    /// across, its top centred at <paramref name="top"/>, in <paramref name="color"/>, for <paramref name="mode"/>.
    /// </summary>
    public static DestroyableFigure Create(World world, Mode_RememberFigure mode, int index, Figures figure, Vector3 top, float size, Color color, float shakeStrength)
    {
        var root = new GameObject(world, $"Figure{index}_{figure}");
        root.Transform.Position = top;
        root.AddComponent<NetworkView>(v => v.ViewID = FirstViewId + index);
        root.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.SpatialBlend = 1f;
            a.MinDistance = 4f;
            a.MaxDistance = 40f;
        });
        int part = 0;
        foreach (var (centre, extent, yaw) in Outline(figure, size))
        {
            var piece = root.CreateChild("Solid" + part++, new Vector3(centre.X, -Thickness / 2f, centre.Y));
            piece.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
            piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(extent.X, Thickness, extent.Y));
        }
        var mesh = figure == Figures.Star ? PlatformStar : LevelProps.FigureMesh(figure);
        LevelKit.Shape(root, "Visual", mesh, new Vector3(0f, -Thickness / 2f, 0f), new Vector3(size, size, Thickness / 0.2f), color, LevelProps.FlatFigure);
        return root.AddComponent<DestroyableFigure>(f =>
        {
            f.figure = figure;
            f.m_ModeRemeberFigure = mode;
            f.jitterStrength = shakeStrength;
        });
    }

    /// <summary>
    /// A square grid of <paramref name="side"/> × <paramref name="side"/> platforms <paramref name="pitch"/> apart, centred
    /// on <paramref name="centre"/> (their tops' height), with shapes from <paramref name="shapeAt"/> (row, column),
    /// sized by <paramref name="sizeOf"/> and coloured by <paramref name="colorOf"/>. Platform i is row i / side,
    /// column i % side; rows run along +Z.
    /// </summary>
    public static List<DestroyableFigure> Grid(World world, Mode_RememberFigure mode, Vector3 centre, int side, float pitch,
        Func<int, int, Figures> shapeAt, Func<Figures, float> sizeOf, Func<Figures, Color> colorOf, float shakeStrength)
    {
        ArgumentNullException.ThrowIfNull(shapeAt);
        ArgumentNullException.ThrowIfNull(sizeOf);
        ArgumentNullException.ThrowIfNull(colorOf);
        var platforms = new List<DestroyableFigure>(side * side);
        float first = -(side - 1) * pitch / 2f;
        for (int i = 0; i < side * side; i++)
        {
            int row = i / side, column = i % side;
            var figure = shapeAt(row, column);
            var top = centre + new Vector3(first + column * pitch, 0f, first + row * pitch);
            platforms.Add(Create(world, mode, i, figure, top, sizeOf(figure), colorOf(figure), shakeStrength));
        }
        return platforms;
    }

    /// <summary>
    /// Boxes covering the shape's outline seen from above, as (centre on X and Z, size on X and Z, turn about the
    /// vertical in degrees), for a shape <paramref name="size"/> across whose top points along +Z.
    /// </summary>
    public static IEnumerable<(Vector2 Centre, Vector2 Size, float Yaw)> Outline(Figures figure, float size)
    {
        switch (figure)
        {
            case Figures.Circle:
                // Twelve wedges from the centre: their union reaches the rim all round.
                float r = size / 2f;
                for (int i = 0; i < 12; i++) yield return Spoke(r, 2f * r * MathF.Sin(MathF.PI / 12f), i * 30f, 0f);
                break;
            case Figures.Star:
                // An arm along each point, over a core that covers the middle.
                yield return (Vector2.Zero, new Vector2(0.46f * size, 0.46f * size), 0f);
                for (int i = 0; i < 5; i++) yield return Spoke(0.43f * size, 0.24f * size, i * 72f, 0.02f * size);
                break;
            case Figures.Triangle:
                // Four strips across, each as wide as the triangle at the strip's middle.
                const float half = 0.4330127f;
                const int strips = 4;
                float depth = 2f * half / strips;
                for (int i = 0; i < strips; i++)
                {
                    float mid = -half + (i + 0.5f) * depth;
                    float width = (half - mid) / (2f * half);
                    yield return (new Vector2(0f, mid * size), new Vector2(width * size, depth * size), 0f);
                }
                break;
            default:
                yield return (Vector2.Zero, new Vector2(size, size), 0f);
                break;
        }
    }

    /// <summary>A box from <paramref name="start"/> out to <paramref name="length"/> along the direction <paramref name="degrees"/> from +Z (clockwise seen from above).</summary>
    private static (Vector2, Vector2, float) Spoke(float length, float width, float degrees, float start)
    {
        float a = degrees * MathF.PI / 180f;
        var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
        return (along * (start + length) / 2f, new Vector2(width, length - start), degrees);
    }
}
