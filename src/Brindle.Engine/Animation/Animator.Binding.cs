/*
 * Connects the animator to its controller and to the transforms it moves. Bind rebuilds parameter
 * values and layer runtimes from the compiled controller, while bones are found on demand:
 * AccumulatePose asks BoneForSlot, which searches below the object and adds the bone with its
 * current pose as rest pose. RestoreRestPose writes those rest poses back and forgets the bones,
 * so it runs before a controller is replaced or bound again.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.Animation;

public sealed partial class Animator
{
    private void Bind()
    {
        var c = _controller!.Compile();
        _c = c;
        int n = c.Parameters.Length;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        _dampVelocity = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            // A trigger starts unset even when its DefaultBool is true.
            _bools[i] = p.Type != AnimatorControllerParameterType.Trigger && p.DefaultBool;
        }
        _layers = new LayerRuntime[c.Layers.Length];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(c.Layers[i]);
        foreach (var problem in c.Problems) WarnOnce("problem:" + problem, $"Animator controller \"{c.Source.Name}\": {problem}");
    }

    private void RestoreRestPose()
    {
        for (int b = 0; b < _boneCount; b++)
        {
            ref var bone = ref _bones[b];
            if (bone.Transform.IsDestroyed) continue;
            if (bone.AnimatesRotation) bone.Transform.LocalRotation = bone.RestRotation;
            if (bone.AnimatesPosition) bone.Transform.LocalPosition = bone.RestPosition;
        }
        Array.Clear(_bones, 0, _boneCount);
        _boneCount = 0;
        _boneByName.Clear();
        // -2 means not looked up yet. -1 means looked up without a match, which is remembered too,
        // so a child added later is found only after this reset.
        Array.Fill(_slotBone, -2);
    }

    private int BoneForSlot(Pose pose, int slot)
    {
        if (slot >= _slotBone.Length)
        {
            int old = _slotBone.Length;
            Array.Resize(ref _slotBone, Math.Max(pose.SlotCount, Math.Max(16, old * 2)));
            Array.Fill(_slotBone, -2, old, _slotBone.Length - old);
        }
        int b = _slotBone[slot];
        if (b != -2) return b;
        string name = pose.SlotName(slot);
        if (!_boneByName.TryGetValue(name, out b))
        {
            var t = FindBone(Transform, name);
            b = t is null ? -1 : AddBone(t);
            _boneByName[name] = b;
        }
        _slotBone[slot] = b;
        return b;
    }

    private int AddBone(Transform t)
    {
        if (_boneCount == _bones.Length)
        {
            // These arrays share the index b, so they must grow together; Resize keeps the sums of
            // a layer in progress.
            int n = _bones.Length * 2;
            Array.Resize(ref _bones, n);
            Array.Resize(ref _accRot, n);
            Array.Resize(ref _accRotW, n);
            Array.Resize(ref _accPos, n);
            Array.Resize(ref _accPosW, n);
            Array.Resize(ref _finalRot, n);
            Array.Resize(ref _finalPos, n);
        }
        int b = _boneCount++;
        _bones[b] = new Bone { Transform = t, RestRotation = t.LocalRotation, RestPosition = t.LocalPosition };
        // A bone can be added in the middle of Evaluate, after the final pose and the sums were
        // reset, so its entries are set here.
        _finalRot[b] = t.LocalRotation;
        _finalPos[b] = t.LocalPosition;
        _accRot[b] = default;
        _accRotW[b] = 0f;
        _accPos[b] = default;
        _accPosW[b] = 0f;
        return b;
    }

    private static Transform? FindBone(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.GameObject.Name == name) return child;
            var found = FindBone(child, name);
            if (found is not null) return found;
        }
        return null;
    }
}
