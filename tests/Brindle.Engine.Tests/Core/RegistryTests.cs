/*
 * Checks that the scene and template registries refuse a name already in use, name it in the
 * exception and keep the first entry.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.Tests.Core;

public sealed class RegistryTests
{
    [Fact]
    public void A_scene_name_registered_twice_is_refused_by_name_and_the_first_builder_stays()
    {
        var scenes = new SceneRegistry();
        Action<World> first = _ => { };
        scenes.Register("Level_A", first);

        var error = Assert.Throws<InvalidOperationException>(() => scenes.Register("Level_A", _ => { }));
        Assert.Contains("scene \"Level_A\"", error.Message, StringComparison.Ordinal);
        Assert.True(scenes.TryGet("Level_A", out var kept));
        Assert.Same(first, kept);
        Assert.Equal(["Level_A"], scenes.Names);

        // Names are compared with case, so this is a separate scene and not a duplicate.
        scenes.Register("level_a", first);
        Assert.Equal(["Level_A", "level_a"], scenes.Names);
    }

    [Fact]
    public void A_template_name_registered_twice_is_refused_by_name_and_the_first_template_stays()
    {
        var templates = new TemplateRegistry();
        var first = templates.Register("Crate", w => new GameObject(w, "crate"));

        var error = Assert.Throws<InvalidOperationException>(() => templates.Register("Crate", w => new GameObject(w, "other")));
        Assert.Contains("template \"Crate\"", error.Message, StringComparison.Ordinal);
        // Registering a ready-made Template must be refused just like the overload that takes a
        // name and a builder.
        Assert.Throws<InvalidOperationException>(() => templates.Register(new Template("Crate", w => new GameObject(w, "other"))));
        Assert.True(templates.TryGet("Crate", out var kept));
        // Register returned the template it stored, so comparing references proves that neither
        // refused call replaced it.
        Assert.Same(first, kept);
    }
}
