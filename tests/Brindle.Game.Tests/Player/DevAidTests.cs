/*
 * Exercises two small development components in one World: test_BlendShape, which copies slider
 * values to blend shape weights, and InputTest, which flips a target object's active state when
 * its action is performed. The test builds both, changes sliders or keys, and steps the World
 * before each check so that the components can react.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Player;

namespace Brindle.Game.Tests.Player;

public sealed class DevAidTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void The_blend_shape_aid_follows_its_sliders_and_the_input_aid_toggles_on_each_performance()
    {
        var w = _worlds.Create();
        var keyboard = w.Input.AddDevice<Keyboard>();
        using var actions = new ThirdPersonInputActions(w.Input);
        actions.Enable();
        GameObject target;
        test_BlendShape aid;
        Slider a, b;
        using (w.Enter())
        {
            a = new GameObject("a").AddComponent<Slider>();
            b = new GameObject("b").AddComponent<Slider>();
            var model = new GameObject("model");
            model.AddComponent<MeshRenderer>();
            aid = model.AddComponent<test_BlendShape>(t => { t.slider1 = a; t.slider2 = b; });
            target = new GameObject("target");
            new GameObject("toggler").AddComponent<InputTest>(t =>
            {
                t.action = InputActionReference.Create(actions.PlayerControls.Jump);
                t.target = target;
            });
        }
        // Slider values are scaled by 100 into weights, so 0.25 becomes 25 and 1 becomes 100;
        // slider1 drives shape 0 and slider2 shape 1.
        a.Value = 0.25f;
        b.Value = 1f;
        w.Step();
        Assert.Equal(25f, aid.skinnedMeshRenderer!.GetBlendShapeWeight(0));
        Assert.Equal(100f, aid.skinnedMeshRenderer.GetBlendShapeWeight(1));

        keyboard.Press(Key.Space);
        w.Step();
        Assert.False(target.ActiveSelf);
        // Jump has to be released, with a step to register it, before another press counts as a
        // new performance and switches the target back on.
        keyboard.Release(Key.Space);
        w.Step();
        keyboard.Press(Key.Space);
        w.Step();
        Assert.True(target.ActiveSelf);
    }
}
