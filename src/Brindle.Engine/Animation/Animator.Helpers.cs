/*
 * Checks layer indexes, finds states and limits repeated warnings for the animator's public
 * methods. Both FindState overloads turn a name or hash into a layer index and a state index,
 * which callers pass on to StartState. A negative layer searches the layers in order and takes the
 * first match.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.Animation;

public sealed partial class Animator
{
    private bool ValidLayer(int layer, bool warn = false)
    {
        if (layer >= 0 && layer < _layers.Length) return true;
        if (warn) WarnOnce("layer:" + layer, $"The animator of \"{Name}\" has no layer {layer}");
        return false;
    }

    private bool FindState(string stateName, int layer, out int li, out int si)
    {
        // On failure si may end up 0 instead of -1, because TryGetValue overwrites it, so callers
        // must go by the return value.
        li = si = -1;
        if (_c is null)
        {
            WarnOnce("nocontroller", $"The animator of \"{Name}\" has no controller");
            return false;
        }
        if (string.IsNullOrEmpty(stateName))
        {
            World.Log.Warning($"An empty state name was asked of the animator of \"{Name}\"");
            return false;
        }
        string name = stateName;
        int dot = stateName.IndexOf('.');
        // With no layer given, "Upper.Wave" means state Wave on layer Upper, if that layer exists;
        // otherwise the whole text is the state name, so names may contain dots.
        if (layer < 0 && dot > 0 && GetLayerIndex(stateName[..dot]) is var byPath and >= 0)
        {
            layer = byPath;
            name = stateName[(dot + 1)..];
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_layers[i].Layer.StateByName.TryGetValue(name, out si))
            {
                li = i;
                return true;
            }
        }
        World.Log.Warning($"State could not be found: \"{stateName}\" on the animator of \"{Name}\"");
        return false;
    }

    private bool FindState(int hash, int layer, out int li, out int si)
    {
        li = si = -1;
        if (_c is null)
        {
            WarnOnce("nocontroller", $"The animator of \"{Name}\" has no controller");
            return false;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_layers[i].Layer.StateByHash.TryGetValue(hash, out si))
            {
                li = i;
                return true;
            }
        }
        World.Log.Warning($"State could not be found: hash {hash} on the animator of \"{Name}\"");
        return false;
    }

    private void WarnOnce(string key, string text)
    {
        // Add returns false for a key already there, which keeps a fault repeated each frame from
        // flooding the log.
        if ((_warned ??= new HashSet<string>()).Add(key)) World.Log.Warning(text);
    }
}
