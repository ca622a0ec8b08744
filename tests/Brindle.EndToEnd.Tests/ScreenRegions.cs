namespace Brindle.EndToEnd.Tests;

/// <summary>A rectangle of a screenshot in pixels from the top left.</summary>
public readonly record struct Rect(int X, int Y, int Width, int Height)
{
    public (int X, int Y) Centre => (X + Width / 2, Y + Height / 2);
}

/// <summary>Counts over a region of a screenshot, and against a second screenshot of the same size.</summary>
public static class ScreenRegions
{
    /// <summary>How many pixels of <paramref name="region"/> match on their red, green and blue values.</summary>
    public static int Count(this PngImage image, Rect region, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        foreach (int i in Pixels(image, region))
            if (match(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2])) n++;
        return n;
    }

    /// <summary>The share (0..1) of <paramref name="region"/> that matches.</summary>
    public static double Share(this PngImage image, Rect region, Func<byte, byte, byte, bool> match)
    {
        int area = Pixels(image, region).Count();
        return area == 0 ? 0 : image.Count(region, match) / (double)area;
    }

    /// <summary>The share of <paramref name="region"/> whose colour differs from <paramref name="other"/>'s by more than 40 in some channel.</summary>
    public static double Changed(this PngImage image, PngImage other, Rect region)
    {
        int area = 0, changed = 0;
        foreach (int i in Pixels(image, region))
        {
            area++;
            bool differs = Math.Abs(image.Rgba[i] - other.Rgba[i]) > 40 || Math.Abs(image.Rgba[i + 1] - other.Rgba[i + 1]) > 40
                || Math.Abs(image.Rgba[i + 2] - other.Rgba[i + 2]) > 40;
            if (differs) changed++;
        }
        return area == 0 ? 0 : changed / (double)area;
    }

    /// <summary>How many pixels of <paramref name="region"/> are darker than in <paramref name="other"/> by more than <paramref name="by"/> (sum of channels / 3).</summary>
    public static int CountDarker(this PngImage image, PngImage other, Rect region, int by)
    {
        int n = 0;
        foreach (int i in Pixels(image, region))
        {
            int a = image.Rgba[i] + image.Rgba[i + 1] + image.Rgba[i + 2];
            int b = other.Rgba[i] + other.Rgba[i + 1] + other.Rgba[i + 2];
            if (b - a > by * 3) n++;
        }
        return n;
    }

    private static IEnumerable<int> Pixels(PngImage image, Rect r)
    {
        int x0 = Math.Clamp(r.X, 0, image.Width), x1 = Math.Clamp(r.X + r.Width, 0, image.Width);
        int y0 = Math.Clamp(r.Y, 0, image.Height), y1 = Math.Clamp(r.Y + r.Height, 0, image.Height);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) yield return (y * image.Width + x) * 4;
    }
}
