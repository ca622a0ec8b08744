/*
 * Turns a style number into one mesh for hair, a mask, a beard or a backpack, by placing engine
 * primitives in a WearableMesh and baking them under a name that ends in the number. The private
 * helpers return an unfinished builder, so a switch arm can add more pieces before Build runs.
 * Nothing is cached here: each call makes a new mesh, and Wearables keeps the arrays it fills from
 * these methods. Hair, Mask and Beard answer an unlisted number with their last recipe, while
 * BackPack raises numbers below 1 to 1 and wraps the rest into 1 to 8.
 */
using System.Numerics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Appearance;

/// <summary>
/// The shapes of the wearable parts. Hair, masks and beards are in the head bone's space (skull centred at
/// (0, 0.14, 0), about 0.3 wide, face towards +Z, eyes at y 0.16); backpacks in the spine's (back at z −0.13,
/// shoulders at y 0.55).
/// </summary>
internal static class WearableShapes
{
    /// <summary>
    /// Each shape needs its own builder, because Add appends to the instance it is called on and
    /// returns that same instance; a shared one would carry the pieces of one shape into the next.
    /// </summary>
    private static WearableMesh New() => new();

    /// <summary>
    /// The base layer of many hair styles: a flattened sphere over the top of the skull, set
    /// slightly back so the face stays clear. The lift raises its centre, so 0.02 puts it at y 0.24
    /// instead of 0.22.
    /// </summary>
    private static WearableMesh Cap(float lift = 0f) => New().Add(Mesh.Sphere, new Vector3(0f, 0.22f + lift, -0.015f), new Vector3(0.33f, 0.2f, 0.33f));

    /// <summary>
    /// Styles 2 and 3 match Wearables.ManStartHair and WomanStartHair, but the numbers are written
    /// separately here, so change both places together. The mesh is built anew on each call and is
    /// not the instance held in the catalogue.
    /// </summary>
    public static Mesh DefaultHair(bool woman) => woman ? Hair(3) : Hair(2);

    /// <summary>
    /// The arm order must match Wearables.HairNames and HairColors, where style n uses index n - 1.
    /// The last arm serves style 17 and any other number, so a new style needs its own arm or it
    /// repeats that shape. Pair mirrors across x = 0: in style 11 the brim piece at x 0.22 is
    /// rolled 25 degrees, and its partner at x -0.22 is rolled -25.
    /// </summary>
    public static Mesh Hair(int style) => (style switch
    {
        1 => New().Add(Mesh.Cylinder, new Vector3(0f, 0.28f, 0f), new Vector3(0.42f, 0.012f, 0.42f))
            .Add(Mesh.Cylinder, new Vector3(0f, 0.40f, 0f), new Vector3(0.24f, 0.11f, 0.24f))
            .Add(Mesh.Cylinder, new Vector3(0f, 0.31f, 0f), new Vector3(0.25f, 0.02f, 0.25f)),
        2 => Cap(),
        3 => Cap().Add(Mesh.Box, new Vector3(0f, 0.08f, -0.1f), new Vector3(0.3f, 0.32f, 0.1f))
            .Pair(Mesh.Box, new Vector3(0.14f, 0.13f, 0.0f), new Vector3(0.05f, 0.22f, 0.2f)),
        4 => Mohawk(),
        5 => Spiky(),
        6 => New().Add(Mesh.Sphere, new Vector3(0f, 0.24f, -0.02f), new Vector3(0.44f, 0.4f, 0.42f)),
        7 => New().Add(Mesh.Sphere, new Vector3(0f, 0.23f, 0f), new Vector3(0.33f, 0.2f, 0.33f))
            .Add(Mesh.Box, new Vector3(0f, 0.25f, 0.18f), new Vector3(0.26f, 0.025f, 0.16f)),
        8 => Beanie(),
        9 => Cap().Add(Mesh.Sphere, new Vector3(0f, 0.33f, -0.08f), new Vector3(0.14f)),
        10 => Cap().Add(Mesh.Capsule, new Vector3(0f, 0.12f, -0.2f), new Vector3(0.09f, 0.13f, 0.09f), new Vector3(20f, 0f, 0f)),
        11 => New().Add(Mesh.Cylinder, new Vector3(0f, 0.27f, 0f), new Vector3(0.56f, 0.012f, 0.5f))
            .Add(Mesh.Cylinder, new Vector3(0f, 0.35f, 0f), new Vector3(0.26f, 0.08f, 0.24f))
            .Pair(Mesh.Box, new Vector3(0.22f, 0.3f, 0f), new Vector3(0.12f, 0.02f, 0.3f), new Vector3(0f, 0f, 25f)),
        12 => Crown(),
        13 => Cap().Pair(Mesh.Box, new Vector3(0.14f, 0.1f, 0f), new Vector3(0.06f, 0.2f, 0.26f))
            .Add(Mesh.Box, new Vector3(0f, 0.12f, -0.11f), new Vector3(0.3f, 0.22f, 0.08f)),
        14 => Cap().Pair(Mesh.Sphere, new Vector3(0.19f, 0.16f, -0.04f), new Vector3(0.12f)),
        15 => Cap().Add(Mesh.Box, new Vector3(0f, 0.3f, 0.08f), new Vector3(0.24f, 0.08f, 0.16f), new Vector3(-20f, 0f, 0f)),
        16 => Beanie().Add(Mesh.Sphere, new Vector3(0f, 0.43f, 0f), new Vector3(0.06f)),
        _ => Cap(0.02f).Add(Mesh.Capsule, new Vector3(0f, 0.02f, -0.12f), new Vector3(0.3f, 0.2f, 0.1f))
            .Pair(Mesh.Capsule, new Vector3(0.15f, 0.05f, 0.02f), new Vector3(0.07f, 0.15f, 0.09f)),
    }).Build("Hair" + style);

    /// <summary>
    /// Sets five boxes in a fan along the middle of the head, from back to front, over a thin layer
    /// of hair.
    /// </summary>
    private static WearableMesh Mohawk()
    {
        var m = New().Add(Mesh.Sphere, new Vector3(0f, 0.2f, -0.015f), new Vector3(0.31f, 0.16f, 0.31f));
        for (int i = 0; i < 5; i++)
        {
            // Gives -50, -25, 0, 25 and 50 degrees, measured from straight up; negative angles lie
            // towards the back of the head, since +Z is the face.
            float a = -50f + i * 25f;
            // The unit direction from the skull's centre in the x = 0 plane. At a = 0 it is (0, 1,
            // 0), which puts the middle box at y 0.14 + 0.19 = 0.33.
            var dir = new Vector3(0f, MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f));
            // The box is turned by the same angle that placed it, so its long side follows the
            // curve outwards instead of standing upright. Changing only one of the two uses of the
            // angle would break the fan.
            m.Add(Mesh.Box, new Vector3(0f, 0.14f, 0f) + dir * 0.19f, new Vector3(0.05f, 0.12f, 0.07f), new Vector3(a, 0f, 0f));
        }
        return m;
    }

    /// <summary>
    /// Rings the crown with seven leaning spikes and closes the gap in the middle with an upright
    /// one.
    /// </summary>
    private static WearableMesh Spiky()
    {
        var m = Cap();
        for (int i = 0; i < 7; i++)
        {
            // Steps of about 51.4 degrees; the last is about 308.6, so no spike lands on the first
            // one at 360.
            float yaw = i * 360f / 7f;
            // The same angle in radians for MathF; here y is an angle, not a height.
            float y = yaw * MathF.PI / 180f;
            var p = new Vector3(MathF.Sin(y) * 0.09f, 0.32f, MathF.Cos(y) * 0.09f - 0.01f);
            // Splits a 25 degree lean between the X and Z axes so that each spike tips away from
            // the centre. The first, at yaw 0, sits in front at z 0.08 and gets (25, 0, 0); one on
            // the +X side would get its lean from a negative Z turn.
            m.Add(Mesh.Box, p, new Vector3(0.05f, 0.14f, 0.05f), new Vector3(25f * MathF.Cos(y), 0f, -25f * MathF.Sin(y)));
        }
        return m.Add(Mesh.Box, new Vector3(0f, 0.34f, 0f), new Vector3(0.05f, 0.16f, 0.05f));
    }

    /// <summary>
    /// Shared by styles 8 and 16. Style 16 adds a smaller sphere at y 0.43, above the one at 0.37
    /// here, so moving this top sphere affects both.
    /// </summary>
    private static WearableMesh Beanie() => New().Add(Mesh.Sphere, new Vector3(0f, 0.22f, 0f), new Vector3(0.34f, 0.28f, 0.34f))
        .Add(Mesh.Cylinder, new Vector3(0f, 0.22f, 0f), new Vector3(0.35f, 0.03f, 0.35f))
        .Add(Mesh.Sphere, new Vector3(0f, 0.37f, 0f), new Vector3(0.08f));

    /// <summary>
    /// Puts a flat band over the cap and stands five points on it, evenly spaced around the head.
    /// </summary>
    private static WearableMesh Crown()
    {
        var m = Cap().Add(Mesh.Cylinder, new Vector3(0f, 0.31f, 0f), new Vector3(0.3f, 0.03f, 0.3f));
        for (int i = 0; i < 5; i++)
        {
            // Radians for the position, while the turn below uses degrees. Both describe the same
            // angle: i = 1 is 72 degrees, at about x 0.133, z 0.043.
            float y = i * MathF.Tau / 5f;
            // The yaw of i * 72 faces each box outwards and the 45 degree roll stands it on a
            // corner to make a point. The 72 is 360 / 5, so it must change along with the loop
            // count and the divisor above.
            m.Add(Mesh.Box, new Vector3(MathF.Sin(y) * 0.14f, 0.37f, MathF.Cos(y) * 0.14f), new Vector3(0.05f, 0.08f, 0.05f), new Vector3(0f, i * 72f, 45f));
        }
        return m;
    }

    /// <summary>
    /// Arms follow the order of Wearables.MaskNames, and the last one covers style 7 and unlisted
    /// numbers. Scale is applied before rotation: the lenses of style 3 are 0.015 thin along Y, and
    /// the 90 degree turn about X makes that their depth, so they face forwards. Pair keeps the X
    /// turn and negates only Y and Z, so both lenses face the same way.
    /// </summary>
    public static Mesh Mask(int style) => (style switch
    {
        1 => New().Add(Mesh.Box, new Vector3(0f, 0.16f, 0.15f), new Vector3(0.05f, 0.07f, 0.03f))
            .Pair(Mesh.Box, new Vector3(0.12f, 0.16f, 0.11f), new Vector3(0.07f, 0.07f, 0.09f), new Vector3(0f, 35f, 0f))
            .Add(Mesh.Box, new Vector3(0f, 0.2f, 0.15f), new Vector3(0.2f, 0.02f, 0.03f))
            .Add(Mesh.Box, new Vector3(0f, 0.12f, 0.15f), new Vector3(0.2f, 0.02f, 0.03f)),
        2 => New().Add(Mesh.Box, new Vector3(0f, 0.06f, 0.13f), new Vector3(0.24f, 0.11f, 0.06f)),
        3 => New().Pair(Mesh.Cylinder, new Vector3(0.06f, 0.16f, 0.155f), new Vector3(0.075f, 0.015f, 0.075f), new Vector3(90f, 0f, 0f))
            .Add(Mesh.Cylinder, new Vector3(0f, 0.16f, 0f), new Vector3(0.31f, 0.02f, 0.31f)),
        4 => New().Add(Mesh.Box, new Vector3(0f, 0.17f, 0.15f), new Vector3(0.28f, 0.07f, 0.03f))
            .Pair(Mesh.Box, new Vector3(0.14f, 0.17f, 0.06f), new Vector3(0.02f, 0.05f, 0.18f)),
        5 => New().Add(Mesh.Box, new Vector3(0f, 0.215f, 0.145f), new Vector3(0.24f, 0.05f, 0.03f))
            .Add(Mesh.Box, new Vector3(0f, 0.07f, 0.14f), new Vector3(0.24f, 0.12f, 0.03f))
            .Add(Mesh.Box, new Vector3(0f, 0.16f, 0.155f), new Vector3(0.04f, 0.06f, 0.03f))
            .Pair(Mesh.Box, new Vector3(0.11f, 0.16f, 0.14f), new Vector3(0.04f, 0.06f, 0.03f)),
        6 => New().Add(Mesh.Sphere, new Vector3(0f, 0.12f, 0.165f), new Vector3(0.07f)),
        _ => New().Add(Mesh.Sphere, new Vector3(0f, 0.15f, -0.012f), new Vector3(0.33f, 0.35f, 0.32f))
            .Add(Mesh.Cylinder, new Vector3(0f, 0.31f, -0.01f), new Vector3(0.04f, 0.04f, 0.04f)),
    }).Build("Mask" + style);

    /// <summary>
    /// Arms follow the order of Wearables.BeardNames, with style 6 as the fallback. Style 3 tilts
    /// its two halves by -12 and +12 degrees; style 4 reuses the same boxes untilted above a longer
    /// capsule, so a change to the moustache has to be made in both arms.
    /// </summary>
    public static Mesh Beard(int style) => (style switch
    {
        1 => New().Add(Mesh.Box, new Vector3(0f, 0.03f, 0.09f), new Vector3(0.26f, 0.1f, 0.13f))
            .Pair(Mesh.Box, new Vector3(0.125f, 0.09f, 0.04f), new Vector3(0.04f, 0.14f, 0.14f)),
        2 => New().Add(Mesh.Box, new Vector3(0f, 0f, 0.12f), new Vector3(0.07f, 0.08f, 0.06f)),
        3 => New().Pair(Mesh.Box, new Vector3(0.04f, 0.085f, 0.15f), new Vector3(0.07f, 0.025f, 0.03f), new Vector3(0f, 0f, -12f)),
        4 => New().Add(Mesh.Capsule, new Vector3(0f, -0.04f, 0.1f), new Vector3(0.16f, 0.12f, 0.1f))
            .Pair(Mesh.Box, new Vector3(0.04f, 0.085f, 0.15f), new Vector3(0.07f, 0.025f, 0.03f)),
        5 => New().Pair(Mesh.Box, new Vector3(0.145f, 0.12f, 0.03f), new Vector3(0.03f, 0.12f, 0.06f)),
        _ => New().Add(Mesh.Box, new Vector3(0f, -0.005f, 0.1f), new Vector3(0.2f, 0.03f, 0.1f))
            .Pair(Mesh.Box, new Vector3(0.13f, 0.06f, 0.05f), new Vector3(0.03f, 0.14f, 0.06f)),
    }).Build("Beard" + style);

    /// <summary>Backpack styles repeat every eight numbers (the colour tells them apart).</summary>
    public static Mesh BackPack(int style) => (((Math.Max(style, 1) - 1) % 8 + 1) switch
    {
        1 => New().Add(Mesh.Box, new Vector3(0f, 0.33f, -0.22f), new Vector3(0.34f, 0.4f, 0.16f))
            .Add(Mesh.Box, new Vector3(0f, 0.24f, -0.31f), new Vector3(0.24f, 0.16f, 0.04f)),
        2 => New().Add(Mesh.Capsule, new Vector3(0f, 0.33f, -0.22f), new Vector3(0.32f, 0.2f, 0.18f)),
        3 => New().Pair(Mesh.Cylinder, new Vector3(0.09f, 0.35f, -0.22f), new Vector3(0.14f, 0.18f, 0.14f))
            .Pair(Mesh.Cylinder, new Vector3(0.09f, 0.13f, -0.22f), new Vector3(0.09f, 0.04f, 0.09f)),
        4 => New().Pair(Mesh.Box, new Vector3(0.25f, 0.44f, -0.2f), new Vector3(0.45f, 0.22f, 0.03f), new Vector3(0f, 20f, 20f)),
        5 => New().Add(Mesh.Sphere, new Vector3(0f, 0.32f, -0.18f), new Vector3(0.44f, 0.5f, 0.22f)),
        6 => New().Add(Mesh.Star, new Vector3(0f, 0.36f, -0.2f), new Vector3(0.5f, 0.5f, 0.4f)),
        7 => New().Add(Mesh.Cylinder, new Vector3(0f, 0.35f, -0.24f), new Vector3(0.2f, 0.2f, 0.2f), new Vector3(0f, 0f, 90f)),
        _ => New().Add(Mesh.Box, new Vector3(0f, 0.4f, -0.17f), new Vector3(0.05f, 0.8f, 0.03f), new Vector3(0f, 0f, 35f))
            .Add(Mesh.Box, new Vector3(-0.19f, 0.68f, -0.17f), new Vector3(0.2f, 0.04f, 0.04f), new Vector3(0f, 0f, 35f)),
    }).Build("BackPack" + style);
}
