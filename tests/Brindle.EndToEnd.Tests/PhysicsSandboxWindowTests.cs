/*
 * Starts the physics sandbox scene on a virtual display, takes one screenshot and decides by
 * counting pixels in fixed colour ranges whether the character, the turning platform and the floor
 * are in view.
 */
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>The physics sandbox in a real window, checked through its screenshot.</summary>
public sealed class PhysicsSandboxWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-sandbox-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact(PressesKeys = true)]
    public void The_physics_sandbox_draws_its_level_and_the_character_from_the_follow_camera()
    {
        using var display = VirtualDisplay.Open();
        var image = Screenshots.Take(output, display, _folder, "PhysicsSandbox", []);
        var (colours, _) = image.ColourSpread();
        // Red must lead blue by more than 40 and green stay below 110: (200, 80, 120) counts, a
        // grey does not.
        int body = image.Count(static (r, g, b) => r > 150 && g < 110 && b > 60 && b < 170 && r > b + 40);
        int turntable = image.Count(static (r, g, b) => g > 110 && r < 120 && b < 140 && g > r + 30);
        // Near-equal channels make a grey; the bounds on red leave out near-black and near-white
        // pixels.
        int floor = image.Count(static (r, g, b) => Math.Abs(r - g) < 20 && Math.Abs(g - b) < 20 && r > 60 && r < 210);
        int pixels = image.Width * image.Height;
        output.WriteLine($"{colours} colours; body {body}, turntable {turntable}, grey floor {floor} of {pixels}");
        Assert.True(colours >= 32, "the picture has almost no colours");
        Assert.True(body > 1500, "the character is not in view");
        Assert.True(turntable > 500, "the turning platform is not in view");
        Assert.True(floor > pixels / 10, "the floor is not in view");
    }
}
