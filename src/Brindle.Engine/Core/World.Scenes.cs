namespace Brindle.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Asks for the named scene; it replaces every loaded scene at the end of this frame (objects kept by
    /// <see cref="DontDestroyOnLoad"/> survive). Unknown names are logged and ignored (false).
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!SceneRegistry.Contains(name))
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    /// <summary>Loads a scene at once (start-up and tests); same rules as <see cref="LoadScene"/>.</summary>
    public bool LoadSceneImmediate(string name)
    {
        if (!SceneRegistry.Contains(name))
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return false;
        }
        _pendingScene = null;
        var previous = t_current;
        t_current = this;
        try { LoadSceneNow(name); }
        finally { t_current = previous; }
        return true;
    }

    private void LoadSceneNow(string name)
    {
        if (!SceneRegistry.TryGet(name, out var builder)) return;
        var old = ActiveScene;
        foreach (var root in _roots.ToArray())
            if (!ReferenceEquals(root.Scene, DontDestroyOnLoadScene)) DestroyObject(root);
        old.IsLoaded = false;
        var scene = new Scene(this, name, ++_sceneHandles);
        ActiveScene = scene;
        _buildingScene = scene;
        using (BeginConstruction())
        {
            try
            {
                builder(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Scene \"{name}\" failed to build", ex);
            }
        }
        Log.Info($"Scene loaded: {name}");
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { Log.Error("Exception in a scene-loaded handler", ex); }
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go is null || go.IsDestroyed) return;
        var root = go.Transform.Root.GameObject;
        SetScene(root, DontDestroyOnLoadScene);
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.Children) SetScene(child.GameObject, scene);
    }
}
