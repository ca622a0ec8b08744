/*
 * Splits each switching into an instant part and a gradual one. Interact moves the target indices
 * on and at once flips objects, particles, animators and materials; Update then eases the
 * transforms towards the entry each index names, so an interaction in mid-travel just redirects
 * the motion. The indices and the cooldown are the state these two share. Indices start at 0, so
 * easing heads for entry 0 before the first interaction, which then selects entry 1 in a list of
 * several.
 */
using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Level;

/// <summary>
/// A switch for level objects. Each interaction advances its objects to their next stored position, rotation or
/// scale, toggles objects and particle effects, sets animator parameters, swaps materials or material values and
/// passes the interaction on; every frame the objects ease towards their current targets. Not networked: every
/// client runs its own copy. A cooldown of <see cref="recuo"/> seconds follows each interaction.
/// </summary>
public sealed class Interactable : Behaviour
{
    public string objName = "";
    /// <summary>
    /// Rows of this and the other row arrays must not be null, as the loops read them unchecked; a
    /// row whose own target is null is skipped when it is applied.
    /// </summary>
    public MoveObject[] moveObject = [];
    public RotateObject[] rotateObject = [];
    public ScaleObject[] scaleObject = [];
    public GameObject[] activeChange = [];
    public ParticleSystem[] particleEmitChange = [];
    public AnimateObjs[] animateObjects = [];
    public MaterialChange[] materialChangePropetys = [];
    public Interactable[] autoInteract = [];
    public float recuo;
    /// <summary>
    /// Makes Start interact once, so lists of several entries begin at entry 1 and the cooldown is
    /// already running.
    /// </summary>
    public bool auto;
    /// <summary>
    /// Seconds of cooldown left; it may end slightly below zero, so readiness is tested as not
    /// above 0.
    /// </summary>
    public float tempoRecuo;

    /// <summary>
    /// The three target lists share one index and may differ in length, because each wraps the
    /// index by its own length.
    /// </summary>
    public sealed class MoveObject
    {
        public Transform? objectToMove;
        public Vector3[] localMoveBasedOnOriginal = [];
        public Vector3[] worldMove = [];
        public Transform[] poses = [];
        public float vel = 5f;
        public bool lerp;
        /// <summary>
        /// Base for the local offsets, taken by Count; captured after the object had moved, it
        /// would shift every offset target.
        /// </summary>
        public Vector3 originalLocal;
        public int witchPos;
        public int count;
    }

    public sealed class RotateObject
    {
        public Transform? objectToRotate;
        public Vector3[] eulerAnglesToGo = [];
        public float vel = 5f;
        public bool lerp;
        public int witchRot;
    }

    public sealed class ScaleObject
    {
        public Transform? objectToScale;
        public Vector3[] scalesToGo = [];
        public float vel = 5f;
        public bool lerp;
        public int witchScl;
    }

    public enum VarType
    {
        Bool = 0,
        Float = 1,
        Integer = 2,
    }

    public sealed class AnimateObjs
    {
        public Animator? objectToAnimate;
        public string varName = "";
        public VarType varType;
        public float floatValue;
        public int integerValue;
        public float floatBefore;
        public int intBefore;
    }

    public sealed class MaterialChange
    {
        public MeshRenderer? whos;
        public int matIndex;
        public Material? changeTo;
        public string changePropetyName = "";
        public bool changeFloat;
        public float changePropetyValueFloat;
        public bool changeInt;
        public int changePropetyValueInteger;
        public bool changeColor;
        public Color changePropetyColor;
        /// <summary>
        /// False means the next switch saves the present value and applies the new one; true means
        /// it restores the saved one.
        /// </summary>
        public bool toggle;
        public MaterialChange? backMatChange;
    }

    public override void Start()
    {
        foreach (var m in moveObject) Count(m);
        if (auto) Interact();
    }

    /// <summary>
    /// The last filled list sets the cycle length: with 2 world positions and 3 poses, count is 3
    /// and the world list runs 0, 1, 0.
    /// </summary>
    private static void Count(MoveObject m)
    {
        if (m.localMoveBasedOnOriginal.Length > 0)
        {
            if (m.objectToMove is not null) m.originalLocal = m.objectToMove.LocalPosition;
            m.count = m.localMoveBasedOnOriginal.Length;
        }
        if (m.worldMove.Length > 0) m.count = m.worldMove.Length;
        if (m.poses.Length > 0) m.count = m.poses.Length;
    }

    /// <summary>One interaction; ignored while cooling down.</summary>
    public void Interact()
    {
        if (tempoRecuo > 0f) return;
        foreach (var m in moveObject)
        {
            // Covers a row not counted yet, for instance when another switch's Start interacts
            // with this one before its own Start.
            if (m.count == 0) Count(m);
            m.witchPos = m.count == 0 ? m.witchPos + 1 : (m.witchPos + 1) % m.count;
        }
        foreach (var r in rotateObject) r.witchRot = Next(r.witchRot, r.eulerAnglesToGo.Length);
        foreach (var s in scaleObject) s.witchScl = Next(s.witchScl, s.scalesToGo.Length);
        // The state is read from the hierarchy, so an object under an inactive parent counts as
        // off and is set active again.
        foreach (var go in activeChange)
            if (go) go.SetActive(!go.ActiveInHierarchy);
        foreach (var ps in particleEmitChange)
        {
            if (ps is null || !ps) continue;
            // Each system goes by its own state, so in a mixed set the playing ones stop while the
            // others start.
            foreach (var p in ps.GetComponentsInChildren<ParticleSystem>(true))
            {
                if (p.IsPlaying) p.Stop(false);
                else p.Play(false);
            }
        }
        foreach (var a in animateObjects) Animate(a);
        foreach (var m in materialChangePropetys) SwitchMaterial(m);
        // Linked switches obey their own cooldowns; one still cooling ignores this call and can
        // fall out of step.
        foreach (var other in autoInteract)
            if (other) other.Interact();
        tempoRecuo = recuo;
        World.Log.Info("Interact " + (objName.Length > 0 ? objName : GameObject.Name));
    }

    /// <summary>
    /// An empty list just counts on, avoiding a modulo by zero; with length 3 the index runs 0, 1,
    /// 2, 0.
    /// </summary>
    private static int Next(int index, int length) => length == 0 ? index + 1 : (index + 1) % length;

    /// <summary>
    /// Only Bool alternates; Float and Integer set the same configured value at each interaction.
    /// </summary>
    private static void Animate(AnimateObjs a)
    {
        if (a.objectToAnimate is not { } animator || !animator) return;
        switch (a.varType)
        {
            case VarType.Bool:
                animator.SetBool(a.varName, !animator.GetBool(a.varName));
                break;
            case VarType.Float:
                a.floatBefore = animator.GetFloat(a.varName);
                animator.SetFloat(a.varName, a.floatValue);
                break;
            case VarType.Integer:
                a.intBefore = animator.GetInteger(a.varName);
                animator.SetInteger(a.varName, a.integerValue);
                break;
        }
    }

    private static void SwitchMaterial(MaterialChange m)
    {
        if (m.whos is not { } renderer || !renderer) return;
        // Holds the values to restore, filled when a switch is applied.
        m.backMatChange ??= new MaterialChange();
        if (m.changeTo is not null)
        {
            if (!m.toggle) m.backMatChange.changeTo = renderer.SharedMaterial;
            renderer.SharedMaterial = m.toggle ? m.backMatChange.changeTo : m.changeTo;
            m.toggle = !m.toggle;
        }
        if (m.changePropetyName.Length == 0) return;
        var shared = renderer.SharedMaterial;
        var own = renderer.Material;
        if (shared is null) return;
        if (m.changeFloat)
        {
            if (!m.toggle) m.backMatChange.changePropetyValueFloat = shared.GetFloat(m.changePropetyName);
            own.SetFloat(m.changePropetyName, m.toggle ? m.backMatChange.changePropetyValueFloat : m.changePropetyValueFloat);
            m.toggle = !m.toggle;
        }
        if (m.changeInt)
        {
            // The number is read as a float and truncated, so 2.9 is restored as 2.
            if (!m.toggle) m.backMatChange.changePropetyValueInteger = (int)shared.GetFloat(m.changePropetyName);
            own.SetFloat(m.changePropetyName, m.toggle ? m.backMatChange.changePropetyValueInteger : m.changePropetyValueInteger);
            m.toggle = !m.toggle;
        }
        if (m.changeColor)
        {
            // Without the named property, the material's main Color is saved instead.
            if (!m.toggle) m.backMatChange.changePropetyColor = shared.HasProperty(m.changePropetyName) ? shared.GetColor(m.changePropetyName) : shared.Color;
            var c = m.toggle ? m.backMatChange.changePropetyColor : m.changePropetyColor;
            own.SetColor(m.changePropetyName, c);
            if (m.changePropetyName == "_Color") own.Color = c;
            m.toggle = !m.toggle;
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var m in moveObject) EaseMove(m, dt);
        foreach (var r in rotateObject) EaseRotate(r, dt);
        foreach (var s in scaleObject) EaseScale(s, dt);
        if (tempoRecuo > 0f) tempoRecuo -= dt;
    }

    private static void EaseMove(MoveObject m, float dt)
    {
        if (m.objectToMove is not { } t || !t) return;
        if (m.localMoveBasedOnOriginal.Length > 0)
        {
            var target = m.originalLocal + m.localMoveBasedOnOriginal[m.witchPos % m.localMoveBasedOnOriginal.Length];
            t.LocalPosition = Ease(t.LocalPosition, target, dt, m.vel, m.lerp);
        }
        if (m.worldMove.Length > 0) t.Position = Ease(t.Position, m.worldMove[m.witchPos % m.worldMove.Length], dt, m.vel, m.lerp);
        // The pose is read every frame, so a moving pose is followed.
        if (m.poses.Length > 0 && m.poses[m.witchPos % m.poses.Length] is { } pose && pose) t.Position = Ease(t.Position, pose.Position, dt, m.vel, m.lerp);
    }

    /// <summary>One frame of easing towards <paramref name="target"/>: exponential with lerp, else 2 × vel units a second.</summary>
    public static Vector3 Ease(Vector3 current, Vector3 target, float dt, float vel, bool lerp)
    {
        float distance = Vector3.Distance(current, target);
        // Stops without snapping, up to 0.01 short, and keeps the division below from meeting a
        // zero distance.
        if (distance <= 0.01f) return current;
        float d = lerp ? 1f : distance * 0.5f;
        // With vel 5, dt 0.02 and distance 4, lerp covers a tenth of the gap (0.4), otherwise 0.1
        // / 2 gives 0.2 units. The clamp prevents overshoot on long frames.
        return current + (target - current) * Math.Clamp(dt * vel / d, 0f, 1f);
    }

    private static void EaseRotate(RotateObject r, float dt)
    {
        if (r.objectToRotate is not { } t || !t || r.eulerAnglesToGo.Length == 0) return;
        var e = r.eulerAnglesToGo[r.witchRot % r.eulerAnglesToGo.Length];
        var target = Rotations.Euler(e.X, e.Y, e.Z);
        var current = t.LocalRotation;
        // A quaternion and its negative are the same rotation, so the sign is dropped to get the
        // shorter angle.
        float dot = MathF.Abs(Quaternion.Dot(current, target));
        if (dot >= 1f) return;
        float angle = 2f * MathF.Acos(MathF.Min(dot, 1f)) * Rotations.Rad2Deg;
        if (angle <= 1f) return;
        // Without lerp this gives about 50 × vel degrees a second: vel 5, dt 0.02 and 90° left
        // give 0.1 / 1.8, about 5°.
        float d = r.lerp ? 1f : angle / 50f;
        t.LocalRotation = Quaternion.Lerp(current, target, Math.Clamp(dt * r.vel / d, 0f, 1f));
    }

    private static void EaseScale(ScaleObject s, float dt)
    {
        if (s.objectToScale is not { } t || !t || s.scalesToGo.Length == 0) return;
        var target = s.scalesToGo[s.witchScl % s.scalesToGo.Length];
        float distance = Vector3.Distance(t.LocalScale, target);
        // Scales within 0.1 of the target stay as they are, so entries closer together than that
        // cause no visible change.
        if (distance <= 0.1f) return;
        // Without lerp the speed is 10 × vel units a second: vel 5, dt 0.02 and distance 2 give
        // 0.1 / 0.2, half the gap, 1 unit.
        float d = s.lerp ? 1f : distance / 10f;
        t.LocalScale += (target - t.LocalScale) * Math.Clamp(dt * s.vel / d, 0f, 1f);
    }
}
