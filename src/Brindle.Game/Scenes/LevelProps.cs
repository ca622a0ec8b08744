using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// Set pieces the mini-game levels share beyond <see cref="LevelKit"/>: timer boards, the screen label and icon
/// of a level, its music, bursts of particles, glowing strips and the figure meshes. Metres and degrees; every
/// builder creates its objects in the World being loaded.
/// </summary>
public static class LevelProps
{
    /// <summary>
    /// A board on a pole standing at <paramref name="position"/> (the panel's centre), turned <paramref name="yaw"/>
    /// degrees about the vertical (0: its face looks along −Z, towards players coming from −Z).
    /// </summary>
    /// <returns>The board's text; the level's mode writes the remaining time on it.</returns>
    public static Text TimerBoard(World world, string name, Vector3 position, float yaw, Color panel, Color text, float poleHeight = 4.5f)
    {
        var post = new GameObject(world, name);
        post.Transform.SetPositionAndRotation(position, Rotations.Euler(0f, yaw, 0f));
        LevelKit.Shape(post, "Pole", Mesh.Box, new Vector3(0f, -poleHeight / 2f, 0.2f), new Vector3(0.25f, poleHeight, 0.25f), new Color(0.3f, 0.3f, 0.3f));
        LevelKit.Shape(post, "Panel", Mesh.Box, new Vector3(0f, 0f, 0.12f), new Vector3(4.2f, 1.8f, 0.15f), panel);
        var canvasObject = post.CreateChild("Canvas", Vector3.Zero);
        canvasObject.Transform.LocalScale = new Vector3(0.01f);
        canvasObject.AddComponent<Canvas>(c => c.RenderMode = CanvasRenderMode.WorldSpace);
        canvasObject.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 160f));
        var textObject = canvasObject.CreateChild("Timer");
        textObject.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return textObject.AddComponent<Text>(t =>
        {
            t.FontSize = 110f;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.VerticalOverflow = VerticalWrapMode.Overflow;
            t.Color = text;
            t.Value = "00:00";
        });
    }

    /// <summary>
    /// Two timer boards, at <paramref name="first"/> and <paramref name="second"/> (see <see cref="TimerBoard"/>); the
    /// second mirrors what the level writes on the first, which is returned.
    /// </summary>
    public static Text MirroredTimerBoards(World world, Vector3 first, Vector3 second, Color panel, Color firstText, Color secondText)
    {
        var main = TimerBoard(world, "TimerBoard", first, 0f, panel, firstText);
        var mirror = TimerBoard(world, "TimerBoard2", second, 0f, panel, secondText);
        main.GameObject.AddComponent<TextMirror>(m => m.Target = mirror);
        return main;
    }

    /// <summary>A red-light level's screen signs on the canvas "<paramref name="canvasName"/>": the label of the light and the warning icon.</summary>
    public static (Text Light, Image Warning) LightSigns(World world, string canvasName)
    {
        var canvas = ScreenCanvas(world, canvasName);
        return (ScreenLabel(canvas, "TextLight", 0.85f, 44f), ScreenIcon(canvas, "IconWarn", 0.75f, 56f, ImageShape.Warning, new Color(1f, 1f, 1f, 0.6f)));
    }

    /// <summary>The level's screen canvas "<paramref name="name"/>" above the player's interface.</summary>
    public static GameObject ScreenCanvas(World world, string name)
    {
        var canvas = new GameObject(world, name);
        canvas.AddComponent<Canvas>(c => c.SortingOrder = 5);
        return canvas;
    }

    /// <summary>A centred screen label at the height <paramref name="anchorY"/> (0 bottom, 1 top) of the canvas.</summary>
    public static Text ScreenLabel(GameObject canvas, string name, float anchorY, float fontSize, string value = "", Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var label = canvas.CreateChild(name);
        label.AddComponent<RectTransform>().Set(new Vector2(0.5f, anchorY), new Vector2(0.5f, anchorY), new Vector2(0.5f), Vector2.Zero, new Vector2(640f, fontSize * 1.4f));
        return label.AddComponent<Text>(t =>
        {
            t.FontSize = fontSize;
            t.FontStyle = FontStyle.Bold;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Color = color ?? Color.White;
            t.Value = value;
        });
    }

    /// <summary>A centred screen icon of <paramref name="size"/> pixels at the height <paramref name="anchorY"/> of the canvas.</summary>
    public static Image ScreenIcon(GameObject canvas, string name, float anchorY, float size, ImageShape shape, Color color)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var icon = canvas.CreateChild(name);
        icon.AddComponent<RectTransform>().Set(new Vector2(0.5f, anchorY), new Vector2(0.5f, anchorY), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        return icon.AddComponent<Image>(i =>
        {
            i.Shape = shape;
            i.Color = color;
        });
    }

    /// <summary>
    /// The level's music on <paramref name="mode"/>'s object: a looping source, off until the mode fades it in
    /// (<see cref="Match.ModeBase.IEStartBackGroundMusic"/>), at <paramref name="volume"/>.
    /// </summary>
    public static AudioSource Music(GameObject mode, AudioClip song, float volume)
    {
        ArgumentNullException.ThrowIfNull(mode);
        return mode.CreateChild("Music").AddComponent<AudioSource>(a =>
        {
            a.Clip = song;
            a.Loop = true;
            a.Volume = volume;
            a.PlayOnAwake = true;
            a.Enabled = false;
        });
    }

    /// <summary>A one-shot burst of <paramref name="count"/> particles thrown outwards, falling; plays each time its object is shown.</summary>
    public static ParticleSystem Burst(GameObject go, int count, Color start, Color end, float speed, float size, float lifetime, float gravity = 1f)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.Loop = false;
            p.Duration = 0.2f;
            p.RateOverTime = 0f;
            p.Bursts.Add(new ParticleBurst(0f, count));
            p.ShapeAngle = 180f;
            p.ShapeRadius = 0.6f;
            p.StartSpeed = speed;
            p.StartSize = size;
            p.StartLifetime = lifetime;
            p.GravityModifier = gravity;
            p.StartColor = start;
            p.EndColor = end;
            p.EndSizeFactor = 0.4f;
        });
    }

    /// <summary>A drawn box that glows in <paramref name="glow"/> (neon strips, lamps, lava).</summary>
    public static GameObject Glow(World world, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, Color glow, Quaternion? rotation = null)
    {
        var go = LevelKit.Shape(world, name, mesh, position, scale, color, rotation);
        go.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = glow;
        return go;
    }

    /// <summary>The extruded mesh of a shape (figures fit a 1 × 1 square on XY and are 0.2 deep).</summary>
    public static Mesh FigureMesh(Figures figure) => figure switch
    {
        Figures.Circle => Mesh.Circle,
        Figures.Triangle => Mesh.Triangle,
        Figures.Star => Mesh.Star,
        _ => Mesh.Square,
    };

    /// <summary>The screen icon of a shape.</summary>
    public static ImageShape FigureIcon(Figures figure) => figure switch
    {
        Figures.Circle => ImageShape.Circle,
        Figures.Triangle => ImageShape.Triangle,
        Figures.Star => ImageShape.Star,
        _ => ImageShape.Rectangle,
    };

    /// <summary>The turn that lays a figure mesh flat, its top pointing along +Z.</summary>
    public static Quaternion FlatFigure => Rotations.Euler(90f, 0f, 0f);
}
