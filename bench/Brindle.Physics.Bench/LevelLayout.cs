using System.Numerics;

namespace Brindle.Physics.Bench;

/// <summary>
/// The level both benchmark worlds are built from: 300 static boxes (a floor of tiles and some walls),
/// 32 upright capsule characters walking in circles, 20 kinematic platforms sliding back and forth and
/// 10 trigger volumes on the characters' paths. Everything is computed from the step index, so both
/// worlds are driven identically.
/// </summary>
internal static class LevelLayout
{
    public const int Characters = 32;
    public const int StaticBoxes = 300;
    public const int Movers = 20;
    public const int Triggers = 10;
    public const float Step = 0.02f;

    public static IEnumerable<(Vector3 Center, Vector3 Size)> StaticBoxList()
    {
        // 16 x 16 floor tiles of 3 m, then walls.
        for (int x = 0; x < 16; x++)
        {
            for (int z = 0; z < 16; z++)
            yield return (new Vector3(x * 3f - 22.5f, -0.25f, z * 3f - 22.5f), new Vector3(3f, 0.5f, 3f));
        }

        for (int i = 0; i < StaticBoxes - 256; i++)
        {
            float angle = i * MathF.Tau / (StaticBoxes - 256);
            yield return (new Vector3(MathF.Cos(angle) * 20f, 1f, MathF.Sin(angle) * 20f), new Vector3(1f, 2f, 1f));
        }
    }

    public static Vector3 CharacterStart(int i) => new((i % 8) * 4f - 14f, 0.01f, (i / 8) * 4f - 14f);

    /// <summary>Walking velocity of character i at a step: 4 m/s, turning slowly.</summary>
    public static Vector3 CharacterVelocity(int i, int step)
    {
        float a = i * 0.7f + step * Step * 0.5f;
        return new Vector3(MathF.Cos(a) * 4f, 0f, MathF.Sin(a) * 4f);
    }

    public static Vector3 MoverStart(int i) => new((i % 5) * 8f - 16f, 3f + (i / 5) * 2f, (i / 5) * 8f - 12f);

    public static Vector3 MoverVelocity(int i, int step) => new(MathF.Sin(step * Step + i) * 2f, 0f, 0f);

    public static Vector3 MoverSize => new(3f, 0.3f, 3f);

    public static Vector3 TriggerCenter(int i) => new(i * 3f - 13.5f, 1f, 0f);

    public static Vector3 TriggerSize => new(2f, 2f, 2f);

    public const float CapsuleRadius = 0.35f;
    public const float CapsuleHeight = 1.8f;
}
