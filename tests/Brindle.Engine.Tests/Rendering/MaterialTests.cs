/*
 * Checks how a renderer hands out materials and how a Material stores its parameters. The renderer
 * tests build objects in a world from _worlds, give them shared materials, and then read Material
 * or Materials, which swaps the shared material for a copy owned by that renderer. Edits then go
 * through the copy, and the shared original is read back to show that it kept its values. The
 * parameter test needs no world.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// worlds never carry over from one test to the next.
    /// </summary>
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void A_renderers_own_material_is_copied_once_and_leaves_the_shared_one_alone()
    {
        var world = _worlds.Create();
        var shared = new Material(Color.Green, "glass");
        shared.SetFloat(Material.HighlightName, 0.25f);
        var a = new GameObject(world, "a").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var b = new GameObject(world, "b").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);

        // This read makes the copy and puts it in the renderer's slot, so the later SharedMaterial
        // read returns the copy as well.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(0.25f, own.GetFloat(Material.HighlightId));
        own.SetFloat(Material.HighlightId, 1f);
        own.Color = Color.Red;

        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(0.25f, shared.GetFloat(Material.HighlightName));
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // A renderer without any material gets a fresh white one of its own.
        var bare = new GameObject(world, "c").AddComponent<MeshRenderer>();
        Assert.Null(bare.SharedMaterial);
        Assert.Equal(Color.White, bare.Material.Color);
    }

    [Fact]
    public void Parameters_are_found_by_name_or_identifier_and_read_zero_when_unset()
    {
        var m = new Material();
        Assert.Equal(Material.PropertyToID("_Highlight"), Material.HighlightId);
        // Names are case-sensitive: "_Tint" and "_tint" get different identifiers.
        Assert.NotEqual(Material.PropertyToID("_Tint"), Material.PropertyToID("_tint"));
        Assert.False(m.HasProperty("_Highlight"));
        Assert.Equal(0f, m.GetFloat("_Highlight"));
        Assert.Equal(0, m.GetInt("_Mode"));
        Assert.Equal(Color.Clear, m.GetColor("_Tint"));

        m.SetFloat("_Highlight", 0.7f);
        m.SetInt("_Mode", 3);
        m.SetColor("_Tint", Color.Blue);
        // The Color property and the "_Color" parameter share one value, so writing by name shows
        // up in m.Color.
        m.SetColor("_Color", Color.Yellow);
        Assert.Equal(0.7f, m.GetFloat(Material.HighlightId));
        Assert.Equal(3, m.GetInt("_Mode"));
        Assert.Equal(Color.Blue, m.GetColor("_Tint"));
        Assert.Equal(Color.Yellow, m.Color);
        Assert.True(m.HasProperty("_Tint"));

        var copy = new Material(m);
        // Changed only after copying: the copy must still read 0.7, which proves that it holds its
        // own values.
        m.SetFloat("_Highlight", 0f);
        Assert.Equal(0.7f, copy.GetFloat("_Highlight"));
    }

    [Fact]
    public void Material_slots_beyond_the_first_keep_their_own_copies_too()
    {
        var world = _worlds.Create();
        var first = new Material(Color.White, "first");
        var second = new Material(Color.Black, "second");
        var r = new GameObject(world, "r").AddComponent<MeshRenderer>(x => x.SharedMaterials = [first, second]);
        var slots = r.Materials;
        Assert.Equal(2, slots.Length);
        // The array holds the renderer's own copies, so this write reaches slot 1 of the renderer
        // but not the shared second material.
        slots[1].Color = Color.Red;
        Assert.Equal(Color.Black, second.Color);
        Assert.Equal(Color.Red, r.SharedMaterials[1]!.Color);
        Assert.Same(slots[1], r.Materials[1]);

        // No materials at all is a valid state (a part without clothes); reading one makes slot 0.
        r.SharedMaterials = [];
        Assert.Equal(0, r.MaterialCount);
        Assert.Null(r.SharedMaterial);
        Assert.Equal(Color.White, r.Material.Color);
        Assert.Equal(1, r.MaterialCount);
    }
}
