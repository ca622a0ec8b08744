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

    [WindowFact]
    public void The_physics_sandbox_draws_its_level_and_the_character_from_the_follow_camera()
    {
        using var display = VirtualDisplay.Open();
        var shot = Path.Combine(_folder, "sandbox.png");
        var result = GameProcess.Run(["--scene", "PhysicsSandbox", "--frames", "60", "--screenshot", shot, "--data", Path.Combine(_folder, "data")], display.Name);
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Scene loaded: PhysicsSandbox", result.Stderr);
        Assert.DoesNotContain("[error]", result.Stderr);

        var image = PngImage.Load(shot);
        var colours = new HashSet<uint>();
        int body = 0, turntable = 0, floor = 0;
        for (int i = 0; i < image.Rgba.Length; i += 4)
        {
            byte r = image.Rgba[i], g = image.Rgba[i + 1], b = image.Rgba[i + 2];
            colours.Add((uint)(r << 16 | g << 8 | b));
            if (r > 150 && g < 110 && b > 60 && b < 170 && r > b + 40) body++;
            if (g > 110 && r < 120 && b < 140 && g > r + 30) turntable++;
            if (Math.Abs(r - g) < 20 && Math.Abs(g - b) < 20 && r > 60 && r < 210) floor++;
        }
        int pixels = image.Width * image.Height;
        output.WriteLine($"{colours.Count} colours; body {body}, turntable {turntable}, grey floor {floor} of {pixels}");
        Assert.True(colours.Count >= 32, "the picture has almost no colours");
        Assert.True(body > 1500, "the character is not in view");
        Assert.True(turntable > 500, "the turning platform is not in view");
        Assert.True(floor > pixels / 10, "the floor is not in view");
    }
}
