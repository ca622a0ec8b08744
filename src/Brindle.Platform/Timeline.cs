namespace Brindle.Platform;

/// <summary>
/// Delayed actions on the real-time clock of a World, run in due order when the clock is advanced. An action that
/// throws is reported and the others still run. Main thread only.
/// </summary>
internal sealed class Timeline(Action<string, Exception> report)
{
    private readonly List<(double Due, long Order, Action Act)> _items = new();
    private long _order;

    /// <summary>The last time given to <see cref="Advance"/>, in seconds.</summary>
    public double Now { get; private set; }

    public void After(double seconds, Action action) => _items.Add((Now + Math.Max(0, seconds), _order++, action));

    public void Advance(double now)
    {
        Now = Math.Max(Now, now);
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _items.Count; i++)
            {
                if (_items[i].Due > Now) continue;
                if (next < 0 || _items[i].Due < _items[next].Due || (_items[i].Due == _items[next].Due && _items[i].Order < _items[next].Order)) next = i;
            }
            if (next < 0) return;
            var act = _items[next].Act;
            _items.RemoveAt(next);
            try
            {
                act();
            }
#pragma warning disable CA1031 // A failing callback of the game must not stop the platform's clock.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                report("A platform callback failed", ex);
            }
        }
    }
}
