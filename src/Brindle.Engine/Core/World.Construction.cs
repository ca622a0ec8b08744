using System.Numerics;

namespace Brindle.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Objects created inside the scope wake (Awake, OnEnable) only when the outermost scope ends, in
    /// creation order, so builders can set fields before Awake.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        var built = _constructed.ToArray();
        _constructed.Clear();
        foreach (var go in built) go.UnderConstruction = false;
        foreach (var go in built)
        {
            if (go.IsDestroyed || go.Awoken) continue;
            if (!go.ActiveInHierarchy) continue;
            ActivateTree(go);
        }
        foreach (var go in built)
        {
            // Objects left inactive wake when they are first activated.
            if (!go.IsDestroyed && !go.ActiveInHierarchy) go.Awoken = false;
        }
    }

    /// <summary>Creates the named template at a position and rotation, optionally under a parent.</summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? beforeWake = null)
    {
        if (!TemplateRegistry.TryGet(template, out var t))
        {
            Log.Error($"Template \"{template}\" is not registered");
            return null;
        }
        return Instantiate(t, position, rotation, parent, beforeWake);
    }

    /// <summary>
    /// Creates the template at a position and rotation, optionally under a parent. <paramref name="beforeWake"/>
    /// runs on the built root before any of its components wake (to hand them identity, such as a network view number).
    /// </summary>
    public GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, Action<GameObject>? beforeWake = null)
    {
        var previous = t_current;
        t_current = this;
        GameObject? root = null;
        try
        {
            using (BeginConstruction())
            {
                try
                {
                    root = template.Build(this);
                }
                catch (Exception ex)
                {
                    Log.Error($"Template \"{template.Name}\" failed to build", ex);
                    return null;
                }
                if (parent is not null) root.Transform.SetParent(parent, false);
                root.Transform.SetPositionAndRotation(position, rotation);
                if (beforeWake is not null)
                {
                    try { beforeWake(root); }
                    catch (Exception ex) { Log.Error($"Exception preparing \"{template.Name}\"", ex); }
                }
            }
            return root;
        }
        finally
        {
            t_current = previous;
        }
    }

    private sealed class ConstructionScope(World world) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            world.EndConstruction();
        }
    }
}
