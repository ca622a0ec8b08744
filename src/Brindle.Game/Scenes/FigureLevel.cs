using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Minigames;

namespace Brindle.Game.Scenes;

/// <summary>
/// What the two remember-the-figure levels share: a square grid of figure platforms over a deadly drop, centred
/// on the origin with their tops at y = 0, the mode with its sounds and labels, one player per platform at the
/// start, a kill volume under it all, and the managers. Each level gives its look, shapes, sizes, colours,
/// pace and props in a <see cref="FigureLevelData"/>.
/// </summary>
public static class FigureLevel
{
    /// <summary>Builds the level of <paramref name="data"/>; returns its mode.</summary>
    public static Mode_RememberFigure Build(World world, MatchSceneTimings timings, FigureLevelData data)
    {
        ArgumentNullException.ThrowIfNull(timings);
        ArgumentNullException.ThrowIfNull(data);
        float half = (data.Side - 1) * data.Pitch / 2f;
        LevelKit.MainCamera(world, new Vector3(0f, half + 8f, -half - 14f), new Vector3(0f, 0f, 0f));
        LevelKit.PlayerCamera(world, sensitivity: 2f);
        LevelKit.Lighting(world, data.Look).Color = data.SunColor;

        var modeObject = LevelKit.ModeObject(world, "Mode_RememberFigure");
        var sfx = modeObject.AddComponent<AudioSource>(a =>
        {
            a.PlayOnAwake = false;
            a.Volume = 0.8f;
        });
        var music = LevelProps.Music(modeObject, data.Song, 0.5f);
        var mode = modeObject.AddComponent<Mode_RememberFigure>(m =>
        {
            m.modeType = data.Variant;
            m.minDesteroyAmountAtOneTime = data.MinAtOnce;
            m.maxDesteroyAmountAtOneTime = data.MaxAtOnce;
            m.destroyDelayProgression = data.DestroyDelay;
            m.hideDelayProgression = data.HideDelay;
            m.clip_ShakeClip = ShakeSound();
            m.clip_NewFigureClip = NewFigureSound();
            m.clip_DestroyClip = VanishSound();
            m.globalAudioSourceSFX = sfx;
            m.m_BackGroundMusic = music;
            m.effect_Destroy = new Template("FigureDust", w => Dust(w, data.DustColor));
            m.currenShapesIcon = [.. Enum.GetValues<Figures>().Select(f => Sprite.Create(LevelProps.FigureIcon(f), data.ColorOf(f), f.ToString()))];
        });
        var platforms = FigurePlatforms.Grid(world, mode, Vector3.Zero, data.Side, data.Pitch, data.ShapeAt, data.SizeOf, data.ColorOf, data.ShakeStrength);
        foreach (var platform in platforms)
        {
            var figure = platform;
            platform.GameObject.AddComponent<ShakeGlow>(g =>
            {
                g.Figure = figure;
                g.Glow = data.ShakeColor;
            });
        }
        mode.allFigures = [.. platforms];
        mode.destroyableFigures = [.. platforms];
        Hud(world, mode, data);
        mode.worldTextTimer =
        [
            LevelProps.TimerBoard(world, "TimerBoard", new Vector3(-half - 4f, 5f, half + 4f), 0f, data.BoardColor, data.BoardText),
            LevelProps.TimerBoard(world, "TimerBoard2", new Vector3(half + 4f, 5f, half + 4f), 0f, data.BoardColor, data.BoardText),
        ];
        data.Props(world, mode, half);

        LevelKit.KillVolume(world, new Vector3(0f, data.KillHeight - 3f, 0f), new Vector3(200f, 6f, 200f));
        var spawns = platforms.Where((_, i) => data.SpawnOn(i)).Take(LevelKit.SpawnCount)
            .Select(p => (p.Transform.Position + new Vector3(0f, 0.1f, 0f), 0f)).ToArray();
        var managers = LevelKit.Managers(world, data.TimerLevel, mode, RoundTimes.Level(timings, timings.PlayOf(data.Scene, data.PlaySeconds)), SpawnLayout.At(spawns));
        // The players stand frozen through the count-in; the mode lets them go when play begins.
        managers.ModeManager.isCanMoveOnStart = false;
        managers.Spawns.isCustomSpawn = true;
        managers.Spawns.customSpawnType = SpawnManager.CustomSpawnEnum.SpawnByNumberPlayer;
        return mode;
    }

    /// <summary>The big figure hanging over the arena that shows the announced shape.</summary>
    public static FigureBeacon Beacon(World world, Mode_RememberFigure mode, Vector3 position, float size, Func<Figures, Color> colorOf)
    {
        ArgumentNullException.ThrowIfNull(colorOf);
        var root = new GameObject(world, "FigureBeacon");
        root.Transform.Position = position;
        var shapes = Enum.GetValues<Figures>().Select(f =>
        {
            var shape = LevelKit.Shape(root, "Beacon" + f, f == Figures.Star ? FigurePlatforms.PlatformStar : LevelProps.FigureMesh(f), Vector3.Zero,
                new Vector3(size, size, 2.5f), colorOf(f));
            shape.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = colorOf(f) * 0.35f;
            return shape;
        }).ToArray();
        return root.AddComponent<FigureBeacon>(b =>
        {
            b.Mode = mode;
            b.Shapes = shapes;
        });
    }

    private static void Hud(World world, Mode_RememberFigure mode, FigureLevelData data)
    {
        var canvas = LevelProps.ScreenCanvas(world, "FigureCanvas");
        LevelProps.ScreenLabel(canvas, "Goal", 0.9f, 28f, data.Goal, new Color(1f, 1f, 1f, 0.9f));
        if (data.Variant != ModeType.Remember) return;
        mode.currentShapeText = LevelProps.ScreenLabel(canvas, "CurrentShape", 0.8f, 46f);
        mode.currentShapeIcon = LevelProps.ScreenIcon(canvas, "CurrentShapeIcon", 0.69f, 72f, ImageShape.Rectangle, Color.White);
        mode.currentShapeIcon.Sprite = Sprite.Create(ImageShape.Ring, new Color(1f, 1f, 1f, 0.5f), "Waiting");
    }

    /// <summary>A puff of dust and chips where a platform vanished.</summary>
    private static GameObject Dust(World world, Color color)
    {
        var go = new GameObject(world, "FigureDust");
        LevelProps.Burst(go, 36, color, color with { A = 0f }, 3f, 0.35f, 1.2f, 0.8f);
        return go;
    }

    // ---------------------------------------------------------------- sound, the same family in both levels

    /// <summary>A rattling rumble while a platform shakes.</summary>
    public static AudioClip ShakeSound() =>
        SoundSynth.Sweep("FigureShake", 70f, 110f, 2f, Waveform.Square, new Envelope(0.05f, 0.2f, 0.7f, 0.2f), 0.35f);

    /// <summary>The two-note call of a new shape.</summary>
    public static AudioClip NewFigureSound() =>
        SoundSynth.Chord("FigureCall", [659.25f, 987.77f], 0.45f, Waveform.Triangle, Envelope.Pluck, 0.6f);

    /// <summary>The crumble of a vanishing platform.</summary>
    public static AudioClip VanishSound() =>
        SoundSynth.Noise("FigureVanish", 0.6f, new Envelope(0.005f, 0.3f, 0.2f, 0.2f), 0.7f, brightness: 0.35f, seed: 9);
}
