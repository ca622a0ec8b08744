namespace Brindle.Engine.Core;

public sealed partial class World
{
    /// <summary>Tells every active behaviour that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        IsPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Tells every active behaviour that the application gained or lost the focus.</summary>
    public void SetApplicationFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");

    private void Broadcast(Action<Behaviour> call, string what)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            foreach (var go in _objects.ToArray())
            {
                if (!go.ActiveInHierarchy) continue;
                foreach (var c in go.ComponentList.ToArray())
                    if (c is Behaviour { IsActiveAndEnabled: true } b) Call(b, what, call);
            }
        }
        finally { t_current = previous; }
    }
}
