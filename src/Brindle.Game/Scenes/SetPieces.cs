using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;

namespace Brindle.Game.Scenes;

/// <summary>
/// Set pieces of the figure, waypoint, knife, run and winner levels beyond <see cref="LevelKit"/>: timer and name boards, torches, confetti,
/// pennant lines and the level's music source. Units: metres and degrees; each returns what a level keeps.
/// </summary>
public static class SetPieces
{
    /// <summary>
    /// A board on a post facing −Z turned by <paramref name="yaw"/>: a dark panel of <paramref name="width"/> by
    /// <paramref name="height"/> with a world-space label across it, centred at <paramref name="position"/>.
    /// </summary>
    /// <returns>The label.</returns>
    public static Text Board(World world, string name, Vector3 position, float yaw, float width, float height, float fontSize, Color textColor, string text = "00:00", bool post = true)
    {
        var root = new GameObject(world, name);
        root.Transform.SetPositionAndRotation(position, Rotations.Euler(0f, yaw, 0f));
        if (post) LevelKit.Shape(root, "Pole", Mesh.Box, new Vector3(0f, -position.Y / 2f, 0.2f), new Vector3(0.25f, position.Y, 0.25f), new Color(0.3f, 0.3f, 0.32f));
        LevelKit.Shape(root, "Panel", Mesh.Box, new Vector3(0f, 0f, 0.12f), new Vector3(width, height, 0.15f), new Color(0.1f, 0.1f, 0.12f));
        var canvasObject = root.CreateChild("Canvas", Vector3.Zero);
        canvasObject.Transform.LocalScale = new Vector3(0.01f);
        canvasObject.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        canvasObject.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(width * 95f, height * 90f));
        var textObject = canvasObject.CreateChild("Label");
        textObject.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return textObject.AddComponent<Text>(t =>
        {
            t.FontSize = fontSize;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.VerticalOverflow = VerticalWrapMode.Overflow;
            t.Color = textColor;
            t.Value = text;
        });
    }

    /// <summary>A torch: a post with a glowing bowl and a flame of warm particles.</summary>
    public static GameObject Torch(World world, string name, Vector3 foot, float height = 3f)
    {
        var root = new GameObject(world, name);
        root.Transform.Position = foot;
        LevelKit.Shape(root, "Post", Mesh.Cylinder, new Vector3(0f, height / 2f, 0f), new Vector3(0.25f, height / 2f, 0.25f), new Color(0.25f, 0.2f, 0.18f));
        var bowl = LevelKit.Shape(root, "Bowl", Mesh.Cylinder, new Vector3(0f, height + 0.1f, 0f), new Vector3(0.6f, 0.15f, 0.6f), new Color(0.35f, 0.25f, 0.15f));
        bowl.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0.6f, 0.25f, 0.05f);
        var flame = root.CreateChild("Flame", new Vector3(0f, height + 0.25f, 0f));
        flame.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 30f;
            p.StartSpeed = 1.2f;
            p.StartLifetime = 0.7f;
            p.StartSize = 0.28f;
            p.ShapeAngle = 12f;
            p.ShapeRadius = 0.15f;
            p.StartColor = new Color(1f, 0.8f, 0.25f);
            p.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
            p.EndSizeFactor = 0.3f;
            p.MaxParticles = 40;
        });
        return root;
    }

    /// <summary>A line of coloured pennants hung between two points.</summary>
    public static void Pennants(World world, string name, Vector3 from, Vector3 to, int count, params Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var root = new GameObject(world, name);
        var along = to - from;
        float yaw = MathF.Atan2(along.X, along.Z) * Rotations.Rad2Deg;
        for (int i = 0; i < count; i++)
        {
            float t = (i + 0.5f) / count;
            var at = Vector3.Lerp(from, to, t) - new Vector3(0f, 0.6f * MathF.Sin(MathF.PI * t), 0f);
            LevelKit.Shape(root, "Pennant" + i, Mesh.Triangle, at, new Vector3(0.5f, 0.7f, 0.5f), colors[i % colors.Length], Rotations.Euler(0f, yaw + 90f, 180f));
        }
    }

    /// <summary>Confetti over <paramref name="centre"/>: bursts of particles of each colour that rain down.</summary>
    /// <returns>The root of the bursts (add it under an effect to show it with the effect).</returns>
    public static GameObject Confetti(World world, string name, Vector3 centre, float spread, params Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var root = new GameObject(world, name);
        root.Transform.Position = centre;
        for (int i = 0; i < colors.Length; i++)
        {
            var color = colors[i];
            float a = i * MathF.Tau / colors.Length;
            root.CreateChild("Confetti" + i, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * spread * 0.5f).AddComponent<ParticleSystem>(p =>
            {
                p.RateOverTime = 25f;
                p.StartSpeed = 6f;
                p.StartLifetime = 2.5f;
                p.StartSize = 0.18f;
                p.ShapeAngle = 35f;
                p.GravityModifier = 0.35f;
                p.StartColor = color;
                p.EndColor = new Color(color.R, color.G, color.B, 0f);
                p.MaxParticles = 120;
            });
        }
        return root;
    }

    /// <summary>The level's music: a looping source on <paramref name="owner"/>, left disabled until the mode fades it in.</summary>
    public static AudioSource Music(GameObject owner, AudioClip clip, float volume = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var source = owner.CreateChild("Music").AddComponent<AudioSource>(a =>
        {
            a.Clip = clip;
            a.Loop = true;
            a.PlayOnAwake = true;
            a.Volume = volume;
        });
        source.Enabled = false;
        return source;
    }
}
