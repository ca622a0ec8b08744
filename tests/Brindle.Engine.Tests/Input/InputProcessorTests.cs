/*
 * Checks that a text list of input processors is parsed into a chain that turns raw stick or axis
 * values into usable ones. Each value test calls InputProcessor.ParseList, feeds the input through
 * the results in list order and compares the final value, so parsing, parameter defaults and
 * arithmetic are covered together. The other tests pin the error text for malformed lists and the
 * refusal to run a vector processor on a float.
 */
using System.Numerics;
using Brindle.Engine.Input;

namespace Brindle.Engine.Tests.Input;

public sealed class InputProcessorTests
{
    /// <summary>
    /// With min 0.125 and max 0.925 the dead zone maps length 0.525 to (0.525 - 0.125) / 0.8 = 0.5.
    /// It works on the vector's length, not per axis: (0.3, 0.4) has length 0.5, becomes length
    /// 0.46875 and keeps its direction, giving (0.28125, 0.375). The rows with only min=0.1 rely on
    /// a default max of 0.925, since 0.4 / 0.825 = 0.4848.
    /// </summary>
    [Theory]
    [InlineData("StickDeadzone(min=0.125,max=0.925)", 0.1f, 0f, 0f, 0f)]
    [InlineData("StickDeadzone(min=0.125,max=0.925)", 0f, -0.95f, 0f, -1f)]
    [InlineData("StickDeadzone(min=0.125,max=0.925)", 0.525f, 0f, 0.5f, 0f)]
    [InlineData("StickDeadzone(min=0.125,max=0.925)", 0.3f, 0.4f, 0.28125f, 0.375f)]
    [InlineData("StickDeadzone", 0.12f, 0f, 0f, 0f)]
    [InlineData("StickDeadzone(min=0.1)", 0.5f, 0f, 0.48484848f, 0f)]
    [InlineData("StickDeadzone(min=0.1),ScaleVector2(x=40,y=40)", 0.5f, 0f, 19.393939f, 0f)]
    [InlineData("ScaleVector2(x=2,y=2)", 1.5f, -3f, 3f, -6f)]
    [InlineData("ScaleVector2(y=0.5)", 2f, 2f, 2f, 1f)]
    [InlineData("NormalizeVector2", 3f, 4f, 0.6f, 0.8f)]
    [InlineData("NormalizeVector2", 0f, 0f, 0f, 0f)]
    [InlineData("InvertVector2(invertX=false,invertY=true)", 1f, 2f, 1f, -2f)]
    [InlineData("InvertVector2", 1f, 2f, -1f, -2f)]
    [InlineData(" ScaleVector2( x = 2 ) , InvertVector2(invertY=0) ", 1f, 1f, -2f, 1f)]
    public void VectorProcessorsRunLeftToRight(string list, float x, float y, float ex, float ey)
    {
        var v = new Vector2(x, y);
        // Each result is the next processor's input, so order matters: the dead zone followed by a
        // scale of 40 gives 0.4848 × 40 = 19.3939, whereas scaling first would push the stick past
        // max.
        foreach (var p in InputProcessor.ParseList(list)) v = p.Process(v);
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
    }

    /// <summary>
    /// The axis dead zone works on the magnitude and puts the sign back: -0.525 gives -(0.525 -
    /// 0.125) / 0.8 = -0.5. A bare Clamp has a default lower bound of 0, which is why -2 ends at 0.
    /// </summary>
    [Theory]
    [InlineData("Scale(factor=2)", 0.4f, 0.8f)]
    [InlineData("Clamp(min=0,max=0.5)", 0.8f, 0.5f)]
    [InlineData("Clamp", -2f, 0f)]
    [InlineData("Invert", 0.3f, -0.3f)]
    [InlineData("AxisDeadzone(min=0.125,max=0.925)", -0.525f, -0.5f)]
    [InlineData("AxisDeadzone", 0.1f, 0f)]
    public void FloatProcessors(string list, float input, float expected)
    {
        var v = input;
        foreach (var p in InputProcessor.ParseList(list)) v = p.Process(v);
        Assert.Equal(expected, v, 5);
    }

    /// <summary>
    /// Covers syntax, names and ranges. 1e39 is well-formed text but exceeds the float range, so it
    /// must fail the finite check just as NaN does. Equal min and max are refused for the dead
    /// zone, whose rescaling divides by max - min, while Clamp only needs min &lt;= max.
    /// </summary>
    [Theory]
    [InlineData("Foo", "unknown processor 'Foo'")]
    [InlineData("StickDeadzone(min=abc)", "parameter 'min' needs a finite number, not \"abc\"")]
    [InlineData("StickDeadzone(min=NaN)", "needs a finite number")]
    [InlineData("StickDeadzone(min=1e39)", "needs a finite number")]
    [InlineData("StickDeadzone(min=0.5,max=0.5)", "needs 0 <= min < max")]
    [InlineData("StickDeadzone(min=-0.1)", "needs 0 <= min < max")]
    [InlineData("Clamp(min=2,max=1)", "needs min <= max")]
    [InlineData("Scale(amount=2)", "unknown parameter 'amount' (accepted: factor)")]
    [InlineData("Invert(factor=2)", "unknown parameter 'factor' (accepted: none)")]
    [InlineData("Scale(factor=1,factor=2)", "parameter 'factor' given twice")]
    [InlineData("ScaleVector2(x=1", "missing ')'")]
    [InlineData("ScaleVector2(x=)", "parameter 'x' has no value")]
    [InlineData("ScaleVector2(x 1)", "expected '=' after 'x'")]
    [InlineData("Scale(factor=2),", "expected a name but found the end")]
    [InlineData("Scale(factor=2) Invert", "expected ',' but found 'I'")]
    [InlineData("InvertVector2(invertX=maybe)", "needs true or false")]
    [InlineData("Scale((factor=2)", "expected a parameter name but found '('")]
    public void MalformedListsAreRejectedWithTheReason(string list, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputProcessor.ParseList(list));
        Assert.Contains(expected, e.Message);
        // The message must quote the whole list as well as the reason, so a bad binding can be
        // found from the exception alone.
        Assert.Contains(list, e.Message);
    }

    [Fact]
    public void AProcessorOfTheWrongKindIsRefused()
    {
        // Single also proves that the comma between the parentheses separates parameters and does
        // not start a second processor.
        var scale = InputProcessor.ParseList("ScaleVector2(x=2,y=2)").Single();
        Assert.Throws<InvalidOperationException>(() => scale.Process(1f));
        Assert.Equal(typeof(Vector2), scale.ValueType);
        Assert.Equal("ScaleVector2(x=2,y=2)", scale.ToString());
    }
}
