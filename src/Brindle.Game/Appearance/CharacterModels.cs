/*
 * Builds the humanoid player models from primitive meshes, together with the animator controller
 * that moves them. AllSkins creates one Holder per World; it makes a single controller and, for
 * each skin, a man's and a woman's template whose factory calls Build. Build assembles the bones,
 * hangs meshes, wearable slots and a fist hit box on them, and wires these into the components on
 * the root. The clips address bones by name and set the hips' height outright, so bone names and
 * rest positions in Build must stay in step with CreateController and its clip helpers.
 */
using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Appearance;

/// <summary>
/// The procedural character models: a humanoid of primitives (bones "Hips", "Spine", "Head", "ArmL", "ArmR",
/// "LegL", "LegR") in nine colour schemes with the skin number on chest and back, and the animator
/// controller they run: locomotion blended by "Horizontal"/"Vertical", jump and fall, crouch, punch, knife
/// attack, throw, death and the emotions of the "Actions" layer (tag "CustomAction").
/// </summary>
public static class CharacterModels
{
    /// <summary>The skins: 1 to 8 for everyone (1 free, the others by videos), 9 the jacket sold in the store.</summary>
    public const int SkinCount = 9;

    /// <summary>The emotion states of the "Actions" layer, in button order.</summary>
    public static readonly IReadOnlyList<string> Emotions = ["Wave", "Dance", "Laugh", "Clap", "Cheer", "Salute"];

    /// <summary>
    /// Row skin - 1 dresses a skin. The legs colour also serves skirt, belt and the hair slot, and
    /// the number colour also serves the eyes. Lookups wrap around the table, so a skin beyond its
    /// end repeats an earlier row.
    /// </summary>
    private static readonly (Color Body, Color Legs, Color Skin, Color Number)[] Schemes =
    [
        (new(0.10f, 0.62f, 0.55f), new(0.08f, 0.40f, 0.36f), new(0.96f, 0.80f, 0.66f), Color.White),
        (new(0.90f, 0.20f, 0.45f), new(0.55f, 0.10f, 0.30f), new(0.90f, 0.72f, 0.58f), Color.White),
        (new(0.20f, 0.40f, 0.95f), new(0.12f, 0.20f, 0.55f), new(0.80f, 0.60f, 0.45f), Color.Yellow),
        (new(0.98f, 0.75f, 0.10f), new(0.35f, 0.30f, 0.25f), new(0.96f, 0.80f, 0.66f), Color.Black),
        (new(0.55f, 0.25f, 0.85f), new(0.20f, 0.15f, 0.30f), new(0.60f, 0.42f, 0.30f), Color.White),
        (new(0.95f, 0.45f, 0.10f), new(0.15f, 0.15f, 0.15f), new(0.96f, 0.80f, 0.66f), Color.White),
        (new(0.92f, 0.92f, 0.92f), new(0.20f, 0.55f, 0.25f), new(0.45f, 0.30f, 0.22f), Color.Red),
        (new(0.12f, 0.12f, 0.14f), new(0.60f, 0.10f, 0.10f), new(0.96f, 0.80f, 0.66f), new(0.2f, 1f, 0.4f)),
        (new(0.16f, 0.24f, 0.46f), new(0.80f, 0.82f, 0.86f), new(0.90f, 0.72f, 0.58f), new(1f, 0.82f, 0.30f)),
    ];

    /// <summary>The main colour of a skin's outfit, for icons and lists.</summary>
    public static Color BodyColor(byte skin) => Schemes[(Math.Max(1, (int)skin) - 1) % Schemes.Length].Body;

    /// <summary>The model templates of skins 1 to 9, made once per World.</summary>
    public static PlayerSkinAllData AllSkins(World world) => world.Services.GetOrAdd(() => new Holder()).Skins;

    /// <summary>
    /// Adds a mesh without a collider, so the blade is only visible and hits nothing by itself. A
    /// second call on the same object adds a second blade.
    /// </summary>
    public static void AddKnife(GameObject go) => Part(go, "Blade", Mesh.Box, new Vector3(0f, 0f, 0.2f), new Vector3(0.04f, 0.08f, 0.4f), new Material(new Color(0.75f, 0.78f, 0.82f), "Blade"));

    public static void AddSnowball(GameObject go) => Part(go, "Ball", Mesh.Sphere, Vector3.Zero, new Vector3(0.2f), new Material(new Color(0.95f, 0.97f, 1f), "Snow"));

    /// <summary>Builds one model (skin numbers cycle through the schemes) of the man's or the woman's body.</summary>
    public static GameObject Build(World world, byte skin, AnimatorController controller, GameConstants.Gender gender = GameConstants.Gender.Man)
    {
        bool woman = gender == GameConstants.Gender.Woman;
        // Skin 0 is treated as 1, and numbers past the table wrap: 9 takes the last row, 10 the
        // first again. Names and digits still use the number as given.
        var s = Schemes[(Math.Max(1, (int)skin) - 1) % Schemes.Length];
        // The materials are made anew for each model but shared by its parts, so a change to one
        // of them shows on all parts of that model using it.
        var body = new Material(s.Body, "Body" + skin);
        var legsMat = new Material(s.Legs, "Legs" + skin);
        var skinMat = new Material(s.Skin, "Skin" + skin);
        var numberMat = new Material(s.Number, "Number" + skin);

        var root = new GameObject(world, (woman ? "Model_W" : "Model_") + skin);
        // The rest height of 0.92 is repeated in the Death and Cheer clips, and the crouch lowers
        // the hips from it; change them together or the body jumps when those clips start.
        var hips = root.CreateChild("Hips", new Vector3(0f, 0.92f, 0f));
        var spine = hips.CreateChild("Spine", new Vector3(0f, 0.04f, 0f));
        // Meshes sit on child objects of their own, because scaling a bone itself would also
        // stretch everything attached to it.
        Part(spine, "Torso", Mesh.Box, new Vector3(0f, 0.3f, 0f), woman ? new Vector3(0.40f, 0.56f, 0.24f) : new Vector3(0.46f, 0.58f, 0.26f), body);
        if (woman) Part(hips, "Skirt", Mesh.Cylinder, new Vector3(0f, -0.04f, 0f), new Vector3(0.48f, 0.13f, 0.36f), legsMat);
        if (skin % 2 == 0) Part(spine, "Belt", Mesh.Box, new Vector3(0f, 0.04f, 0f), new Vector3(0.48f, 0.08f, 0.28f), legsMat);
        // The model faces +Z: this is the large number on the back, and the next call puts one of
        // 0.45 size on the chest, off centre towards the right arm.
        Digits(spine, skin, new Vector3(0f, 0.34f, -0.135f), true, numberMat);
        Digits(spine, skin, new Vector3(0.12f, 0.46f, 0.135f), false, numberMat, 0.45f);
        var chest = spine.CreateChild("Chest", new Vector3(0f, 0.45f, 0.14f));
        var head = spine.CreateChild("Head", new Vector3(0f, 0.62f, 0f));
        Part(head, "Skull", Mesh.Sphere, new Vector3(0f, 0.14f, 0f), new Vector3(0.3f, 0.32f, 0.3f), skinMat);
        // Hair is the one slot that starts with a mesh; mask, beard and backpack are given null
        // and so start hidden.
        var hairSlot = Slot(head, "HairSlot", WearableShapes.DefaultHair(woman), legsMat);
        Part(head, "EyeL", Mesh.Sphere, new Vector3(-0.06f, 0.16f, 0.14f), new Vector3(0.05f), numberMat);
        Part(head, "EyeR", Mesh.Sphere, new Vector3(0.06f, 0.16f, 0.14f), new Vector3(0.05f), numberMat);
        // An empty node on the head, so a first-person camera tied to it follows the head's
        // animation. SkinData below repeats the same offset in TransformCamera.
        var fps = head.CreateChild("CameraFPS", new Vector3(0f, 0.16f, 0.22f));
        var maskSlot = Slot(head, "MaskSlot", null, numberMat);
        var beardSlot = Slot(head, "BeardSlot", null, numberMat);
        var backPackSlot = Slot(spine, "BackPackSlot", null, numberMat);
        // Narrower for the woman, to suit her torso of 0.40 against 0.46.
        float shoulder = woman ? 0.27f : 0.3f;
        Arm(spine, "ArmL", -shoulder, body, skinMat, out _);
        // Arm hands back the hand both as its result and through out, so rightHand and handR are
        // the same object.
        var rightHand = Arm(spine, "ArmR", shoulder, body, skinMat, out var handR);
        Leg(hips, "LegL", -0.12f, legsMat, body);
        Leg(hips, "LegR", 0.12f, legsMat, body);

        // The hit box hangs on the right hand, so it travels with the punch. Its collider starts
        // disabled and touches nothing until it is enabled through SkinData's punchHitBox or
        // another reference.
        var fist = handR.CreateChild("FistHitBox");
        var fistCollider = fist.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.22f, 0.22f, 0.22f); c.IsTrigger = true; c.Enabled = false; });
        var fistBox = fist.AddComponent<HitBox>(h => { h.hitBoxCollider = fistCollider; h.hitType = HitBox.HitType.Punched; h.damage = 0f; });

        root.AddComponent<Animator>();
        root.AddComponent<CharacterAnimator>();
        root.AddComponent<c_AnimatorSync>();
        root.AddComponent<PlayerAnimationEvent>();
        root.AddComponent<RootMotionController>();
        // WearableSlots gets the renderers of the four slots and CharacterCustomizer their
        // objects, so both components act on the same slots.
        root.AddComponent<WearableSlots>(w =>
        {
            w.gender = gender;
            w.m_HairMeshRenderer = hairSlot;
            w.m_MaskMeshRenderer = maskSlot;
            w.m_BeardMeshRenderer = beardSlot;
            w.m_BackPackMeshRenderer = backPackSlot;
        });
        // Body parts not set here stay null, and CharacterCustomizer then quietly ignores clothes
        // of that type.
        root.AddComponent<CharacterCustomizer>(c =>
        {
            c.gender = woman ? CharacterGender.female : CharacterGender.male;
            c.parts[(int)ClothesType.Hair] = hairSlot.GameObject;
            c.parts[(int)ClothesType.MiddleHead] = maskSlot.GameObject;
            c.parts[(int)ClothesType.LowerHead] = beardSlot.GameObject;
            c.parts[(int)ClothesType.BackPack] = backPackSlot.GameObject;
        });
        root.AddComponent<SkinData>(d =>
        {
            d.numberSkinID = skin;
            d.runtimeAnimatorController = controller;
            d.iconPlayer = s.Body;
            d.cameraLookAtFPS = fps.Transform;
            d.TransformCamera = new Vector3(0f, 0.16f, 0.22f);
            d.punchHitBox = fistBox;
            d.chestTransform = chest.Transform;
            d.rightHand = rightHand.Transform;
            // Gives 2.6, 2.7 and 2.5 for skins 1, 2 and 3, then repeats.
            d.CameraDistance = 2.5f + 0.1f * (skin % 3);
        });
        return root;
    }

    /// <summary>A wearable slot at its bone's origin; without a mesh it starts hidden.</summary>
    private static MeshRenderer Slot(GameObject bone, string name, Mesh? mesh, Material material)
    {
        var go = bone.CreateChild(name);
        var renderer = go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
        // CharacterCustomizer reaches a slot through this component; without it, adding or
        // removing clothes there would do nothing.
        go.AddComponent<SkinPart>();
        if (mesh is null) go.SetActive(false);
        return renderer;
    }

    /// <summary>
    /// The arm's origin is at the shoulder and its parts hang below it, so turning this one bone
    /// swings the whole arm; there is no elbow.
    /// </summary>
    private static GameObject Arm(GameObject spine, string name, float x, Material sleeve, Material skin, out GameObject hand)
    {
        var arm = spine.CreateChild(name, new Vector3(x, 0.55f, 0f));
        Part(arm, "Upper", Mesh.Capsule, new Vector3(0f, -0.22f, 0f), new Vector3(0.13f, 0.26f, 0.13f), sleeve);
        Part(arm, "Fore", Mesh.Capsule, new Vector3(0f, -0.46f, 0f), new Vector3(0.11f, 0.2f, 0.11f), skin);
        hand = arm.CreateChild("Hand", new Vector3(0f, -0.62f, 0f));
        Part(hand, "Fist", Mesh.Sphere, Vector3.Zero, new Vector3(0.12f), skin);
        return hand;
    }

    /// <summary>
    /// The origin is at the hip, so the leg swings from there without a knee. The foot's centre at
    /// -0.87 ends up 0.05 above the root, as the hips rest at 0.92.
    /// </summary>
    private static void Leg(GameObject hips, string name, float x, Material trousers, Material shoe)
    {
        var leg = hips.CreateChild(name, new Vector3(x, 0f, 0f));
        Part(leg, "Thigh", Mesh.Capsule, new Vector3(0f, -0.42f, 0f), new Vector3(0.16f, 0.44f, 0.16f), trousers);
        Part(leg, "Foot", Mesh.Box, new Vector3(0f, -0.87f, 0.05f), new Vector3(0.14f, 0.08f, 0.24f), shoe);
    }

    /// <summary>
    /// Adds one mesh as a child of a bone; the scale stays on that child, so the bone and its other
    /// children keep theirs.
    /// </summary>
    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var go = parent.CreateChild(name, position);
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
        return go;
    }

    // Seven-segment digits: a, b, c, d, e, f, g.
    private static readonly byte[] Segments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    /// <summary>
    /// Writes a number in thin boxes centred on the given point. The number must not be negative: a
    /// minus sign would give an index outside the segment table.
    /// </summary>
    private static void Digits(GameObject parent, int number, Vector3 centre, bool back, Material material, float size = 1f)
    {
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float w = 0.12f * size, h = 0.2f * size, t = 0.025f * size, gap = 0.05f * size;
        // Digit widths plus the gaps between them. At size 1, two digits take 2 × 0.12 + 0.05 =
        // 0.29, which puts their centres at -0.085 and 0.085.
        float total = text.Length * w + (text.Length - 1) * gap;
        for (int i = 0; i < text.Length; i++)
        {
            int d = text[i] - '0';
            float cx = -total / 2f + w / 2f + i * (w + gap);
            // Seen from the front, +X lies on the reader's left, so the order of the digits is
            // mirrored there; otherwise 12 would read as 21.
            if (!back) cx = -cx;
            var o = centre + new Vector3(cx, 0f, 0f);
            byte m = Segments[d];
            // Pushes the strokes a little further outwards, away from the torso, on whichever side
            // they are written.
            var z = new Vector3(0f, 0f, back ? -0.005f : 0.005f);
            // Horizontal strokes span the digit's width; vertical ones are half its height, two
            // stacked on each side.
            var hz = new Vector3(w, t, 0.01f);
            var vt = new Vector3(t, h / 2f, 0.01f);
            if ((m & 1) != 0) Part(parent, "SegA", Mesh.Box, o + z + new Vector3(0f, h / 2f, 0f), hz, material);
            // The side strokes swap sides on the front for the same reason as the digit order;
            // without this each digit would appear mirrored.
            if ((m & 2) != 0) Part(parent, "SegB", Mesh.Box, o + z + new Vector3(!back ? -w / 2f : w / 2f, h / 4f, 0f), vt, material);
            if ((m & 4) != 0) Part(parent, "SegC", Mesh.Box, o + z + new Vector3(!back ? -w / 2f : w / 2f, -h / 4f, 0f), vt, material);
            if ((m & 8) != 0) Part(parent, "SegD", Mesh.Box, o + z + new Vector3(0f, -h / 2f, 0f), hz, material);
            if ((m & 16) != 0) Part(parent, "SegE", Mesh.Box, o + z + new Vector3(!back ? w / 2f : -w / 2f, -h / 4f, 0f), vt, material);
            if ((m & 32) != 0) Part(parent, "SegF", Mesh.Box, o + z + new Vector3(!back ? w / 2f : -w / 2f, h / 4f, 0f), vt, material);
            if ((m & 64) != 0) Part(parent, "SegG", Mesh.Box, o + z, hz, material);
        }
    }

    // ---------------------------------------------------------------- the controller

    /// <summary>The animator controller every model runs.</summary>
    public static AnimatorController CreateController()
    {
        // Parameters and state names are plain strings that must match those used in the
        // transitions below and by the code that drives the animator.
        var c = new AnimatorController("Humanoid");
        c.AddFloat("Horizontal").AddFloat("Vertical").AddFloat("Jump");
        // OnGround starts true, so a new model does not fall into the Air state before its first
        // update.
        c.AddBool("OnGround", true).AddBool("Crouch").AddBool("IsAttack").AddBool("isDead");
        c.AddTrigger("ResetEmotion").AddTrigger("isPunch");
        c.AddInt("NumberWeapon");

        var idle = Swing("Idle", 2f, true, 0f, 0f, 3f);
        var walk = Swing("Walk", 1f, true, 28f, 22f, 2f);
        var run = Swing("Run", 0.62f, true, 48f, 42f, 6f);
        // Walk also serves the backward and sideways points; run is placed only straight ahead, at
        // 7.
        var loco = new BlendTree("Locomotion", BlendTreeType.FreeformCartesian2D, "Horizontal", "Vertical")
            .AddChild(idle, new Vector2(0f, 0f))
            .AddChild(walk, new Vector2(0f, 2.5f))
            .AddChild(run, new Vector2(0f, 7f))
            .AddChild(walk, new Vector2(0f, -2.5f))
            .AddChild(walk, new Vector2(2.5f, 0f))
            .AddChild(walk, new Vector2(-2.5f, 0f));
        var jump = Pose("Jump", 0.5f, ("ArmL", -150f, 0f, 15f), ("ArmR", -150f, 0f, -15f), ("LegL", -30f, 0f, 0f), ("LegR", 10f, 0f, 0f));
        var fall = Pose("Fall", 0.5f, ("ArmL", -100f, 0f, 40f), ("ArmR", -100f, 0f, -40f), ("LegL", -15f, 0f, 0f), ("LegR", -5f, 0f, 0f));
        // The Jump value slides between the two poses: fall at -2, jump at 2, halfway between at
        // 0.
        var air = new BlendTree("Air", BlendTreeType.Simple1D, "Jump").AddChild(fall, -2f).AddChild(jump, 2f);
        var crouch = Pose("Crouch", 1f, ("LegL", -70f, 0f, 0f), ("LegR", -70f, 0f, 0f), ("Spine", 25f, 0f, 0f));
        // Folding the legs alone would leave the hips at standing height, so both keys hold them
        // at 0.6.
        crouch.AddPositionKeys("Hips", (0f, new Vector3(0f, 0.6f, 0f)), (1f, new Vector3(0f, 0.6f, 0f)));
        var punch = Strike("Punch", 0.6f, -90f).AddEvent(new AnimationEvent(0.3f, "OnStartPunch")).AddEvent(new AnimationEvent(0.65f, "OnEndPunch"));
        var attack = Strike("Attack", 0.7f, -120f).AddEvent(new AnimationEvent(0.3f, "OnStartAttack")).AddEvent(new AnimationEvent(0.7f, "OnEndAttack"));
        var thr = new AnimationClip("Throw", 0.8f, false)
            .AddRotationKeys("ArmR", (0f, Rot(0, 0, 0)), (0.3f, Rot(-170f, 0, 0)), (0.5f, Rot(-60f, 0, 0)), (0.8f, Rot(0, 0, 0)))
            .AddEvent(new AnimationEvent(0.5f, "OnThrowSnow"));
        // Does not loop, so the body stays tipped back by 85 degrees with the hips at 0.2 once the
        // fall is over.
        var death = new AnimationClip("Death", 0.8f, false)
            .AddRotationKeys("Hips", (0f, Rot(0, 0, 0)), (0.8f, Rot(-85f, 0, 0)))
            .AddPositionKeys("Hips", (0f, new Vector3(0f, 0.92f, 0f)), (0.8f, new Vector3(0f, 0.2f, -0.4f)))
            .AddRotationKeys("ArmL", (0f, Rot(0, 0, 0)), (0.8f, Rot(0, 0, 70f)))
            .AddRotationKeys("ArmR", (0f, Rot(0, 0, 0)), (0.8f, Rot(0, 0, -70f)));

        var baseLayer = c.AddLayer("Base Layer");
        baseLayer.AddState("Locomotion", loco);
        baseLayer.AddState("Air", air);
        baseLayer.AddState("Crouch", crouch);
        baseLayer.AddState("Punch", punch);
        baseLayer.AddState("Attack", attack);
        baseLayer.AddState("Throw", thr);
        baseLayer.AddState("Death", death);
        baseLayer.DefaultStateName = "Locomotion";
        // Looks states up by name: two states of one name would throw here, and a misspelt name
        // throws in the lines below.
        var states = baseLayer.States.ToDictionary(s => s.Name);
        states["Locomotion"].AddTransition("Air").IfNot("OnGround").WithDuration(0.15f);
        states["Air"].AddTransition("Locomotion").If("OnGround").WithDuration(0.1f);
        states["Locomotion"].AddTransition("Crouch").If("Crouch").WithDuration(0.15f);
        states["Crouch"].AddTransition("Locomotion").IfNot("Crouch").WithDuration(0.15f);
        // NumberWeapon chooses the strike: 1 plays Attack, 2 plays Throw, and with another value
        // IsAttack has no effect. Both start only from Locomotion, so not from a crouch or in the
        // air.
        states["Locomotion"].AddTransition("Attack").If("IsAttack").When("NumberWeapon", AnimatorConditionMode.Equals, 1).WithDuration(0.05f);
        states["Locomotion"].AddTransition("Throw").If("IsAttack").When("NumberWeapon", AnimatorConditionMode.Equals, 2).WithDuration(0.05f);
        // A strike plays to its end before it returns. IsAttack is a bool, so while it stays true
        // Locomotion leads into the next strike.
        foreach (var strike in new[] { "Punch", "Attack", "Throw" })
            states[strike].AddTransition("Locomotion").WithExitTime(1f).WithDuration(0.1f);
        // Punch can interrupt other states, crouch and air included; the isDead condition keeps it
        // from pulling a dead body out of Death, which has no transition of its own leading out.
        baseLayer.AddAnyStateTransition("Punch").If("isPunch").IfNot("isDead").WithDuration(0.05f);
        baseLayer.AddAnyStateTransition("Death").If("isDead").WithDuration(0.1f);

        // No transition leads into an emotion, so it has to be played by its state name. The
        // emotion clips loop, and ResetEmotion is what brings the layer back to Empty.
        var actions = c.AddLayer("Actions");
        actions.AddState("Empty");
        actions.DefaultStateName = "Empty";
        // A name added to Emotions gets its state here, but also needs a case in EmotionClip, or
        // it will show the salute.
        foreach (var name in Emotions)
        {
            var state = actions.AddState(name, EmotionClip(name), "CustomAction");
            state.AddTransition("Empty").If("ResetEmotion").WithDuration(0.2f);
        }
        return c;
    }

    private static Quaternion Rot(float x, float y, float z) => Rotations.Euler(x, y, z);

    /// <summary>
    /// One stride: the legs swing against each other and each arm against the leg on its side. Walk
    /// starts with the left leg at 28 and the left arm at -22, and both are reversed at 0.5 s.
    /// First and last keys are equal, so the loop has no jump. Idle passes 0 for legs and arms,
    /// which leaves only the spine moving.
    /// </summary>
    private static AnimationClip Swing(string name, float length, bool loop, float legs, float arms, float sway)
    {
        var clip = new AnimationClip(name, length, loop);
        float h = length / 2f, q = length / 4f;
        clip.AddRotationKeys("LegL", (0f, Rot(legs, 0, 0)), (h, Rot(-legs, 0, 0)), (length, Rot(legs, 0, 0)));
        clip.AddRotationKeys("LegR", (0f, Rot(-legs, 0, 0)), (h, Rot(legs, 0, 0)), (length, Rot(-legs, 0, 0)));
        clip.AddRotationKeys("ArmL", (0f, Rot(-arms, 0, 4f)), (h, Rot(arms, 0, 4f)), (length, Rot(-arms, 0, 4f)));
        clip.AddRotationKeys("ArmR", (0f, Rot(arms, 0, -4f)), (h, Rot(-arms, 0, -4f)), (length, Rot(arms, 0, -4f)));
        clip.AddRotationKeys("Spine", (0f, Rot(sway, -sway, 0)), (q, Rot(sway * 0.5f, 0, 0)), (h, Rot(sway, sway, 0)), (length, Rot(sway, -sway, 0)));
        return clip;
    }

    /// <summary>
    /// Holds a still pose: the same rotation at start and end, looped. Bones not listed get no keys
    /// from this clip.
    /// </summary>
    private static AnimationClip Pose(string name, float length, params (string Bone, float X, float Y, float Z)[] bones)
    {
        var clip = new AnimationClip(name, length, true);
        foreach (var b in bones) clip.AddRotationKeys(b.Bone, (0f, Rot(b.X, b.Y, b.Z)), (length, Rot(b.X, b.Y, b.Z)));
        return clip;
    }

    /// <summary>
    /// The right arm reaches its angle at 30% of the length, holds it until 60% and returns by the
    /// end, while the spine twists with it. For the punch of 0.6 s that is 0.18, 0.36 and 0.6 s.
    /// </summary>
    private static AnimationClip Strike(string name, float length, float reach) => new AnimationClip(name, length, false)
        .AddRotationKeys("ArmR", (0f, Rot(0, 0, 0)), (length * 0.3f, Rot(reach, 0, 0)), (length * 0.6f, Rot(reach, 0, 0)), (length, Rot(0, 0, 0)))
        .AddRotationKeys("Spine", (0f, Rot(0, 0, 0)), (length * 0.3f, Rot(0, -25f, 0)), (length, Rot(0, 0, 0)));

    private static AnimationClip EmotionClip(string name)
    {
        switch (name)
        {
            case "Wave":
                return new AnimationClip(name, 1f, true).AddRotationKeys("ArmR", (0f, Rot(0, 0, -150f)), (0.5f, Rot(0, 0, -120f)), (1f, Rot(0, 0, -150f)));
            case "Dance":
                // The arm keys are offset, so one arm rises while the other sinks as the spine
                // rocks from side to side.
                return new AnimationClip(name, 0.8f, true)
                    .AddRotationKeys("Spine", (0f, Rot(0, 0, 12f)), (0.4f, Rot(0, 0, -12f)), (0.8f, Rot(0, 0, 12f)))
                    .AddRotationKeys("ArmL", (0f, Rot(0, 0, 120f)), (0.4f, Rot(0, 0, 60f)), (0.8f, Rot(0, 0, 120f)))
                    .AddRotationKeys("ArmR", (0f, Rot(0, 0, -60f)), (0.4f, Rot(0, 0, -120f)), (0.8f, Rot(0, 0, -60f)));
            case "Laugh":
                return new AnimationClip(name, 1.2f, true)
                    .AddRotationKeys("Spine", (0f, Rot(-10f, 0, 0)), (0.3f, Rot(15f, 0, 0)), (0.6f, Rot(-10f, 0, 0)), (1.2f, Rot(-10f, 0, 0)))
                    .AddRotationKeys("Head", (0f, Rot(-20f, 0, 0)), (0.6f, Rot(-5f, 0, 0)), (1.2f, Rot(-20f, 0, 0)))
                    .AddEvent(new AnimationEvent(0.05f, "OnPlayAudioAction", 7));
            case "Clap":
                return new AnimationClip(name, 0.5f, true)
                    .AddRotationKeys("ArmL", (0f, Rot(-80f, 40f, 0)), (0.25f, Rot(-80f, 10f, 0)), (0.5f, Rot(-80f, 40f, 0)))
                    .AddRotationKeys("ArmR", (0f, Rot(-80f, -40f, 0)), (0.25f, Rot(-80f, -10f, 0)), (0.5f, Rot(-80f, -40f, 0)));
            case "Cheer":
                return new AnimationClip(name, 0.7f, true)
                    .AddRotationKeys("ArmL", (0f, Rot(0, 0, 160f)), (0.35f, Rot(0, 0, 140f)), (0.7f, Rot(0, 0, 160f)))
                    .AddRotationKeys("ArmR", (0f, Rot(0, 0, -160f)), (0.35f, Rot(0, 0, -140f)), (0.7f, Rot(0, 0, -160f)))
                    .AddPositionKeys("Hips", (0f, new Vector3(0f, 0.92f, 0f)), (0.35f, new Vector3(0f, 1.05f, 0f)), (0.7f, new Vector3(0f, 0.92f, 0f)));
            // Covers "Salute" and any name without a case of its own: the right arm held still at
            // the head.
            default:
                return new AnimationClip(name, 1f, true).AddRotationKeys("ArmR", (0f, Rot(-100f, 0, -60f)), (1f, Rot(-100f, 0, -60f)));
        }
    }

    /// <summary>
    /// Kept among the World's services, so the templates and the controller are made on the first
    /// call of AllSkins and reused afterwards.
    /// </summary>
    private sealed class Holder
    {
        public Holder()
        {
            // One controller is shared by all templates, so changing it changes the animation of
            // every skin.
            var controller = CreateController();
            for (byte i = 1; i <= SkinCount; i++)
            {
                // The lambdas need their own copy: a for loop has a single variable, and captured
                // directly it would be 10 for each template by the time the factories run.
                byte skin = i;
                Skins.SkinsDataALl.Add((skin, new Template("Model_" + skin, w => Build(w, skin, controller))));
                Skins.WomanSkins.Add((skin, new Template("Model_W" + skin, w => Build(w, skin, controller, GameConstants.Gender.Woman))));
            }
        }

        /// <summary>
        /// Property initialisers run before the constructor's body, so the object exists when the
        /// loop fills it.
        /// </summary>
        public PlayerSkinAllData Skins { get; } = new();
    }
}
