using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>
/// The world-space canvas that holds the name tags: at the world's origin, unturned and unscaled, so a tag's local
/// placement is its world placement. One per World (<see cref="Instance"/>); it survives scene loads, a later
/// duplicate destroys itself, and the match registry destroys it when the client leaves the match.
/// </summary>
public sealed class WorldCanvas : Behaviour
{
    public static WorldCanvas? Instance => World.CurrentOrNull?.Services.Get<WorldCanvas>();

    public override void Awake()
    {
        if (World.Services.Get<WorldCanvas>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The World's world canvas, created when it has none.</summary>
    public static WorldCanvas Ensure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<WorldCanvas>() is { } existing) return existing;
        var go = new GameObject(world, "WorldCanvas") { Tag = PlayerCanvas.CanvasUITag };
        go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.WorldSize = new Vector2(1f, 1f);
        });
        go.AddComponent<CanvasGroup>();
        return go.AddComponent<WorldCanvas>();
    }
}
