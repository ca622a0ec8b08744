using Brindle.Engine.Core;

namespace Brindle.Game.Util;

/// <summary>Random draws from lists. The generator <see cref="rnd"/> is one per World (seeded from the World's random source when first used).</summary>
public static class ListExtensions
{
    /// <summary>The shared generator of the current World; without a current World, the process's shared one.</summary>
    public static Random rnd
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null) return Random.Shared;
            return world.Services.GetOrAdd(() => new Generator(new Random((int)world.Rng.NextUInt32()))).Random;
        }
    }

    /// <summary>Shuffles in place: for n from the count down to 2, swap item n − 1 with a uniformly drawn item 0 … n − 1.</summary>
    public static void Shuffle<T>(this IList<T>? list)
    {
        if (list is null || list.Count < 2) return;
        var r = rnd;
        for (int n = list.Count; n > 1; n--)
        {
            int k = r.Next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    /// <summary>Shuffles <paramref name="list"/> in place, then returns a new list of its first <paramref name="maxCount"/> items (all of them when it holds fewer).</summary>
    public static List<T> GetRandomItems<T>(this IList<T>? list, int maxCount)
    {
        if (list is null) return new List<T>();
        list.Shuffle();
        int n = Math.Clamp(maxCount, 0, list.Count);
        var result = new List<T>(n);
        for (int i = 0; i < n; i++) result.Add(list[i]);
        return result;
    }

    private sealed class Generator(Random random)
    {
        public Random Random { get; } = random;
    }
}
