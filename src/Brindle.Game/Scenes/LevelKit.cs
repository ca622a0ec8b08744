using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Scenes;

/// <summary>
/// The pieces every level is built from, so that a level's scene file holds only what is special about it.
/// Units: metres and degrees; Y is up, +Z forward, +X right; positions are world positions unless named
/// local. Every builder creates its objects in the World being loaded and returns the object (or component)
/// a level may want to keep or add to; objects wake after the scene builder returns.
/// <para>A mini-game level is built in this order:</para>
/// <list type="number">
/// <item><see cref="MainCamera"/>, <see cref="PlayerCamera"/> and <see cref="Lighting"/> (sky, fog, sun).</item>
/// <item>The place: <see cref="Floor"/>, <see cref="Walls"/>, <see cref="Block"/> for anything solid,
/// <see cref="Shape(World, string, Mesh, Vector3, Vector3, Color, Quaternion?)"/> for what is only drawn.</item>
/// <item>The mode: <see cref="ModeObject"/> and the level's mode component on it, then the volumes that point
/// at the mode (<see cref="FinishVolume"/>) and <see cref="KillVolume"/>.</item>
/// <item>Last, <see cref="Managers"/>: the mode manager, the round timer and the level manager with its spawn
/// points, created in that order with their fixed view numbers.</item>
/// </list>
/// <para>A level's builder has the shape <c>Build(World world, MatchSceneTimings timings)</c>, takes its play
/// time from <c>timings.PlayOf(SceneName, itsOwnSeconds)</c> (tests shorten it with
/// <see cref="MatchSceneTimings.WithPlay"/>) and is listed in <see cref="MiniGameLevels.Builders"/>; that
/// replaces the scene's stand-in.</para>
/// </summary>
public static partial class LevelKit
{
    /// <summary>Spawn points a level has by default: one per player of a full room.</summary>
    public const int SpawnCount = 10;

    /// <summary>The look sensitivity for mouse look on the desktop (degrees per pixel of movement).</summary>
    public const float MouseLookSensitivity = 0.15f;

    /// <summary>
    /// A solid box: an object at <paramref name="position"/> with a box collider of <paramref name="size"/> and a
    /// drawn child "Visual" of that size. The object itself is not scaled, so a rigid body or mover can go on it.
    /// </summary>
    /// <returns>The object carrying the collider.</returns>
    public static GameObject Block(World world, string name, Vector3 position, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var go = new GameObject(world, name);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<BoxCollider>(c => c.Size = size);
        Draw(go.CreateChild("Visual"), Mesh.Box, size, color, name);
        return go;
    }

    /// <summary>A drawn object without physics: <paramref name="mesh"/> scaled to <paramref name="scale"/> (a unit mesh's size) and coloured.</summary>
    /// <returns>The object carrying the mesh renderer.</returns>
    public static GameObject Shape(World world, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var go = new GameObject(world, name);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return Draw(go, mesh, scale, color, name);
    }

    /// <summary>A drawn child of <paramref name="parent"/> without physics, at a local position and rotation.</summary>
    /// <returns>The child carrying the mesh renderer.</returns>
    public static GameObject Shape(GameObject parent, string name, Mesh mesh, Vector3 localPosition, Vector3 scale, Color color, Quaternion? localRotation = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = parent.CreateChild(name, localPosition);
        go.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        return Draw(go, mesh, scale, color, name);
    }

    /// <summary>
    /// The ground: a solid slab 1 m thick whose top face is at <paramref name="topCentre"/>, <paramref name="width"/>
    /// along X and <paramref name="length"/> along Z. Choose a colour that stands apart from the sky and the bodies.
    /// </summary>
    /// <returns>The slab's object (see <see cref="Block"/>).</returns>
    public static GameObject Floor(World world, Vector3 topCentre, float width, float length, Color color, string name = "Floor") =>
        Block(world, name, topCentre - new Vector3(0f, 0.5f, 0f), new Vector3(width, 1f, length), color);

    /// <summary>
    /// Four solid walls standing on the ground at <paramref name="groundCentre"/> around a rectangle of
    /// <paramref name="width"/> (X) by <paramref name="length"/> (Z): their inner faces are the rectangle's edges, the
    /// north and south walls run across the ends of the side walls, so the corners are closed.
    /// </summary>
    public static WallSet Walls(World world, Vector3 groundCentre, float width, float length, float height, float thickness, Color color,
        string north = "WallNorth", string south = "WallSouth", string east = "WallEast", string west = "WallWest")
    {
        float x = (width + thickness) / 2f;
        float z = (length + thickness) / 2f;
        var up = new Vector3(0f, height / 2f, 0f);
        var across = new Vector3(width + 2f * thickness, height, thickness);
        var along = new Vector3(thickness, height, length);
        return new WallSet(
            Block(world, north, groundCentre + up + new Vector3(0f, 0f, z), across, color),
            Block(world, south, groundCentre + up - new Vector3(0f, 0f, z), across, color),
            Block(world, east, groundCentre + up + new Vector3(x, 0f, 0f), along, color),
            Block(world, west, groundCentre + up - new Vector3(x, 0f, 0f), along, color));
    }

    /// <summary>
    /// The finish: an invisible trigger box of <paramref name="size"/> centred at <paramref name="centre"/> that marks
    /// <paramref name="mode"/> as won for the local player. With <see cref="OnTriggerWon.TypeMode.Base"/> entering wins
    /// for the rest of the level; with <see cref="OnTriggerWon.TypeMode.Update"/> only while inside. Draw the finish
    /// band (a coloured floor with a line) separately.
    /// </summary>
    /// <returns>The trigger's win component.</returns>
    public static OnTriggerWon FinishVolume(World world, ModeBase mode, Vector3 centre, Vector3 size, string name = "FinishArea",
        OnTriggerWon.TypeMode type = OnTriggerWon.TypeMode.Base)
    {
        ArgumentNullException.ThrowIfNull(mode);
        var go = new GameObject(world, name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        return go.AddComponent<OnTriggerWon>(w =>
        {
            w.Mode_Base = mode;
            w.typeMode = type;
        });
    }

    /// <summary>
    /// A kill volume: an invisible trigger box that kills the local player's body on entry (a fall below the level,
    /// a pit). Put it under every place a body can fall from.
    /// </summary>
    /// <returns>The trigger's damage component.</returns>
    public static DamageBorder KillVolume(World world, Vector3 centre, Vector3 size, string name = "KillVolume")
    {
        var go = new GameObject(world, name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = true;
        });
        return go.AddComponent<DamageBorder>();
    }

    private static GameObject Draw(GameObject go, Mesh mesh, Vector3 scale, Color color, string materialName)
    {
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material(color, materialName);
        });
        return go;
    }
}
