/*
 * Wraps one input-action asset so that callers reach its maps and actions through typed members
 * instead of strings. The constructor parses the JSON, looks up each map and action by name once,
 * keeps the references in fields, and attaches the asset to an input system if one was given.
 * PlayerControls and UI return small structs that hold only a reference back to this object, so
 * enabling a map or setting callbacks through any copy acts on the same shared state. Each map
 * remembers one callback object, which SetCallbacks swaps for another. Dispose detaches the asset
 * from its system and then releases it.
 */
using System.Collections;
using Brindle.Engine.Input;

namespace Brindle.Game.Player;

/// <summary>
/// The player's input-action asset ("Player Controls" and "UI" maps, three control schemes), built from
/// its text form shipped with the game, with typed accessors for every map, action and scheme. A missing
/// map or action is an error at construction. Disposing it disposes the asset. Main-thread only.
/// </summary>
public sealed class ThirdPersonInputActions : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// Has to equal the manifest name of the embedded resource exactly; when it does not,
    /// LoadShippedText throws and the constructor that takes only a system fails with it.
    /// </summary>
    private const string ResourceName = "Brindle.Game.Content.ThirdPersonInputActions.json";

    /// <summary>
    /// The map and action fields are resolved once in the constructor, so reading an action later
    /// costs a field access and no search by name. They belong to the asset and are of use only as
    /// long as it is.
    /// </summary>
    private readonly InputActionMap m_PlayerControls;
    private readonly InputAction m_PlayerControls_Movement;
    private readonly InputAction m_PlayerControls_Jump;
    private readonly InputAction m_PlayerControls_Crouch;
    private readonly InputAction m_PlayerControls_Sprint;
    private readonly InputAction m_PlayerControls_CursorLock;
    private readonly InputAction m_PlayerControls_CursorUnlock;
    private readonly InputAction m_PlayerControls_MouseLook;
    private readonly InputAction m_PlayerControls_MouseScroll;
    private readonly InputAction m_PlayerControls_ControllerLook;
    private readonly InputAction m_PlayerControls_GenerateGlassTest;
    private readonly InputAction m_PlayerControls_Test;
    private readonly InputAction m_PlayerControls_Test2;
    /// <summary>
    /// The object whose handlers are now subscribed to this map, or null. SetCallbacks needs it to
    /// remove the old handlers before adding new ones, so nothing else should write it.
    /// </summary>
    private IPlayerControlsActions? m_PlayerControlsCallbackInterface;
    private readonly InputActionMap m_UI;
    private readonly InputAction m_UI_Navigate;
    private readonly InputAction m_UI_Submit;
    private readonly InputAction m_UI_Cancel;
    private readonly InputAction m_UI_Point;
    private readonly InputAction m_UI_Click;
    private readonly InputAction m_UI_ScrollWheel;
    private readonly InputAction m_UI_MiddleClick;
    private readonly InputAction m_UI_RightClick;
    private readonly InputAction m_UI_TrackedDevicePosition;
    private readonly InputAction m_UI_TrackedDeviceOrientation;
    private IUIActions? m_UICallbackInterface;
    /// <summary>
    /// -1 means the scheme has not been looked up yet. Each index is found on the first read of its
    /// property and reused afterwards, which relies on the asset's list of schemes keeping its
    /// order.
    /// </summary>
    private int m_GamepadSchemeIndex = -1;
    private int m_KeyboardAndMouseSchemeIndex = -1;
    private int m_TouchscreenSchemeIndex = -1;

    /// <summary>Builds the asset from the game's shipped text form and attaches it to the input system, when given.</summary>
    public ThirdPersonInputActions(InputSystem? system = null)
        : this(LoadShippedText(), system)
    {
    }

    /// <summary>Builds the asset from a text form (JSON).</summary>
    public ThirdPersonInputActions(string json, InputSystem? system = null)
    {
        // This object owns the parsed asset and disposes it in Dispose. Two wrappers built from
        // the same text each parse their own asset.
        asset = InputActionAsset.FromJson(json);
        // The lookup strings must match the JSON. With throwIfNotFound set, a missing name fails
        // here instead of leaving a null field to surface later, which is also why the
        // null-forgiving operator is acceptable on these lines.
        m_PlayerControls = asset.FindActionMap("Player Controls", throwIfNotFound: true)!;
        m_PlayerControls_Movement = m_PlayerControls.FindAction("Movement", throwIfNotFound: true)!;
        m_PlayerControls_Jump = m_PlayerControls.FindAction("Jump", throwIfNotFound: true)!;
        m_PlayerControls_Crouch = m_PlayerControls.FindAction("Crouch", throwIfNotFound: true)!;
        m_PlayerControls_Sprint = m_PlayerControls.FindAction("Sprint", throwIfNotFound: true)!;
        // The name in the asset has a space that the C# member lacks, as do "Cursor Unlock",
        // "Mouse Look", "Mouse Scroll" and "Controller Look". Renaming one side means checking the
        // other by hand, since the compiler does not compare them.
        m_PlayerControls_CursorLock = m_PlayerControls.FindAction("Cursor Lock", throwIfNotFound: true)!;
        m_PlayerControls_CursorUnlock = m_PlayerControls.FindAction("Cursor Unlock", throwIfNotFound: true)!;
        m_PlayerControls_MouseLook = m_PlayerControls.FindAction("Mouse Look", throwIfNotFound: true)!;
        m_PlayerControls_MouseScroll = m_PlayerControls.FindAction("Mouse Scroll", throwIfNotFound: true)!;
        m_PlayerControls_ControllerLook = m_PlayerControls.FindAction("Controller Look", throwIfNotFound: true)!;
        m_PlayerControls_GenerateGlassTest = m_PlayerControls.FindAction("GenerateGlassTest", throwIfNotFound: true)!;
        m_PlayerControls_Test = m_PlayerControls.FindAction("Test", throwIfNotFound: true)!;
        m_PlayerControls_Test2 = m_PlayerControls.FindAction("Test2", throwIfNotFound: true)!;
        // The UI actions are searched within their own map, so an action of the same name in the
        // player map could not be picked up by mistake.
        m_UI = asset.FindActionMap("UI", throwIfNotFound: true)!;
        m_UI_Navigate = m_UI.FindAction("Navigate", throwIfNotFound: true)!;
        m_UI_Submit = m_UI.FindAction("Submit", throwIfNotFound: true)!;
        m_UI_Cancel = m_UI.FindAction("Cancel", throwIfNotFound: true)!;
        m_UI_Point = m_UI.FindAction("Point", throwIfNotFound: true)!;
        m_UI_Click = m_UI.FindAction("Click", throwIfNotFound: true)!;
        m_UI_ScrollWheel = m_UI.FindAction("ScrollWheel", throwIfNotFound: true)!;
        m_UI_MiddleClick = m_UI.FindAction("MiddleClick", throwIfNotFound: true)!;
        m_UI_RightClick = m_UI.FindAction("RightClick", throwIfNotFound: true)!;
        m_UI_TrackedDevicePosition = m_UI.FindAction("TrackedDevicePosition", throwIfNotFound: true)!;
        m_UI_TrackedDeviceOrientation = m_UI.FindAction("TrackedDeviceOrientation", throwIfNotFound: true)!;
        // Attached last, so a lookup that throws above leaves no half-built asset registered with
        // the input system. Without a system the asset stays unattached, and Dispose copes with
        // that case.
        system?.Attach(asset);
    }

    /// <summary>The input-action asset.</summary>
#pragma warning disable IDE1006
    public InputActionAsset asset { get; }
#pragma warning restore IDE1006

    /// <summary>
    /// Reads and writes go straight to the asset and no copy is kept here, so the mask covers the
    /// asset as a whole and not a single map.
    /// </summary>
    public string? BindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    /// <summary>
    /// Like the binding mask, this is the asset's own setting; null is an accepted value of the
    /// property's type.
    /// </summary>
    public IReadOnlyList<InputDevice>? Devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<InputControlScheme> ControlSchemes => asset.ControlSchemes;

    /// <summary>
    /// Acts on the whole asset, both maps included. To switch gameplay input without touching the
    /// UI, call Enable or Disable on the struct returned by PlayerControls.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    /// <summary>
    /// Unlike the lookups in the constructor, this one does not ask for an exception by default, so
    /// callers must be ready for a null result.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>
    /// The result and the out action can both be null, so check them before use.
    /// </summary>
    public InputBinding? FindBinding(Func<InputBinding, bool> match, out InputAction? action) => asset.FindBinding(match, out action);

    /// <summary>
    /// Lets callers run foreach directly over this wrapper to visit the asset's actions.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Detaching comes first, while the asset is still intact, so the input system is not left
    /// holding a disposed asset. An asset that was never attached has a null System and skips that
    /// step. Actions and maps taken from this wrapper should not be used afterwards.
    /// </summary>
    public void Dispose()
    {
        asset.System?.Detach(asset);
        asset.Dispose();
    }

    /// <summary>The asset's text form as shipped with the game.</summary>
    public static string LoadShippedText()
    {
        // GetManifestResourceStream returns null when the name is not found, and the throw turns
        // that into an error naming the resource instead of a null reference further on. The using
        // declarations close the reader and then the stream when the method returns or throws.
        using var stream = typeof(ThirdPersonInputActions).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The input asset {ResourceName} is missing from the game.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The first read searches by name and stores the index; later reads only index the list. The
    /// scheme has to exist in the asset under this name, because the result is used as a list index
    /// without another check.
    /// </summary>
    public InputControlScheme GamepadScheme
    {
        get
        {
            if (m_GamepadSchemeIndex == -1) m_GamepadSchemeIndex = asset.FindControlSchemeIndex("Gamepad");
            return asset.ControlSchemes[m_GamepadSchemeIndex];
        }
    }

    /// <summary>
    /// Works like GamepadScheme, with its own cached index. The name searched for contains spaces,
    /// "Keyboard And Mouse", unlike the property's.
    /// </summary>
    public InputControlScheme KeyboardAndMouseScheme
    {
        get
        {
            if (m_KeyboardAndMouseSchemeIndex == -1) m_KeyboardAndMouseSchemeIndex = asset.FindControlSchemeIndex("Keyboard And Mouse");
            return asset.ControlSchemes[m_KeyboardAndMouseSchemeIndex];
        }
    }

    /// <summary>
    /// The third scheme caches its index separately too, so reading one scheme does not trigger a
    /// search for the others.
    /// </summary>
    public InputControlScheme TouchscreenScheme
    {
        get
        {
            if (m_TouchscreenSchemeIndex == -1) m_TouchscreenSchemeIndex = asset.FindControlSchemeIndex("Touchscreen");
            return asset.ControlSchemes[m_TouchscreenSchemeIndex];
        }
    }

    /// <summary>
    /// Returns a new struct on each read, which is cheap because it carries a single reference.
    /// Keeping a copy or asking again makes no difference, since the maps, actions and registered
    /// callbacks live in the wrapper.
    /// </summary>
    public PlayerControlsActions PlayerControls => new(this);

    public UIActions UI => new(this);

    /// <summary>The "Player Controls" map.</summary>
    public readonly struct PlayerControlsActions
    {
        /// <summary>
        /// A default-initialised struct has null here and its members would throw, so obtain the
        /// struct through the PlayerControls property.
        /// </summary>
        private readonly ThirdPersonInputActions m_Wrapper;

        public PlayerControlsActions(ThirdPersonInputActions wrapper) => m_Wrapper = wrapper;

        /// <summary>
        /// The @ is only C#'s verbatim-identifier prefix; the member's name is Movement and callers
        /// can write it without the sign.
        /// </summary>
        public InputAction @Movement => m_Wrapper.m_PlayerControls_Movement;

        public InputAction @Jump => m_Wrapper.m_PlayerControls_Jump;

        public InputAction @Crouch => m_Wrapper.m_PlayerControls_Crouch;

        public InputAction @Sprint => m_Wrapper.m_PlayerControls_Sprint;

        public InputAction @CursorLock => m_Wrapper.m_PlayerControls_CursorLock;

        public InputAction @CursorUnlock => m_Wrapper.m_PlayerControls_CursorUnlock;

        public InputAction @MouseLook => m_Wrapper.m_PlayerControls_MouseLook;

        public InputAction @MouseScroll => m_Wrapper.m_PlayerControls_MouseScroll;

        public InputAction @ControllerLook => m_Wrapper.m_PlayerControls_ControllerLook;

        public InputAction @GenerateGlassTest => m_Wrapper.m_PlayerControls_GenerateGlassTest;

        public InputAction @Test => m_Wrapper.m_PlayerControls_Test;

        public InputAction @Test2 => m_Wrapper.m_PlayerControls_Test2;

        public InputActionMap Get() => m_Wrapper.m_PlayerControls;

        /// <summary>
        /// Enables this map alone, leaving the UI map as it is, whereas Enable on the wrapper
        /// covers the entire asset.
        /// </summary>
        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        public bool enabled => Get().Enabled;

        /// <summary>
        /// Lets this struct be passed wherever an InputActionMap is expected, with no explicit call
        /// to Get.
        /// </summary>
        public static implicit operator InputActionMap(PlayerControlsActions set) => set.Get();

        /// <summary>Subscribes one object's handlers to every action of the map (null unsubscribes).</summary>
        public void SetCallbacks(IPlayerControlsActions? instance)
        {
            // Only one callback object per map is held at a time, so a second call replaces the
            // first instead of adding to it. Passing the same object twice is harmless: its
            // handlers are removed and then added once more, and each still runs once per event.
            var previous = m_Wrapper.m_PlayerControlsCallbackInterface;
            if (previous is not null)
            {
                // Removal works although each line creates a new delegate, because delegates
                // compare equal when target and method are the same. These lines must mirror the
                // additions below: a pair missing here would leave the old object subscribed,
                // still being called and kept reachable by the action.
                @Movement.started -= previous.OnMovement;
                @Movement.performed -= previous.OnMovement;
                @Movement.canceled -= previous.OnMovement;
                @Jump.started -= previous.OnJump;
                @Jump.performed -= previous.OnJump;
                @Jump.canceled -= previous.OnJump;
                @Crouch.started -= previous.OnCrouch;
                @Crouch.performed -= previous.OnCrouch;
                @Crouch.canceled -= previous.OnCrouch;
                @Sprint.started -= previous.OnSprint;
                @Sprint.performed -= previous.OnSprint;
                @Sprint.canceled -= previous.OnSprint;
                @CursorLock.started -= previous.OnCursorLock;
                @CursorLock.performed -= previous.OnCursorLock;
                @CursorLock.canceled -= previous.OnCursorLock;
                @CursorUnlock.started -= previous.OnCursorUnlock;
                @CursorUnlock.performed -= previous.OnCursorUnlock;
                @CursorUnlock.canceled -= previous.OnCursorUnlock;
                @MouseLook.started -= previous.OnMouseLook;
                @MouseLook.performed -= previous.OnMouseLook;
                @MouseLook.canceled -= previous.OnMouseLook;
                @MouseScroll.started -= previous.OnMouseScroll;
                @MouseScroll.performed -= previous.OnMouseScroll;
                @MouseScroll.canceled -= previous.OnMouseScroll;
                @ControllerLook.started -= previous.OnControllerLook;
                @ControllerLook.performed -= previous.OnControllerLook;
                @ControllerLook.canceled -= previous.OnControllerLook;
                @GenerateGlassTest.started -= previous.OnGenerateGlassTest;
                @GenerateGlassTest.performed -= previous.OnGenerateGlassTest;
                @GenerateGlassTest.canceled -= previous.OnGenerateGlassTest;
                @Test.started -= previous.OnTest;
                @Test.performed -= previous.OnTest;
                @Test.canceled -= previous.OnTest;
                @Test2.started -= previous.OnTest2;
                @Test2.performed -= previous.OnTest2;
                @Test2.canceled -= previous.OnTest2;
            }
            // Stored before the null check, so passing null also clears the remembered object and
            // the next call does not try to unsubscribe it again.
            m_Wrapper.m_PlayerControlsCallbackInterface = instance;
            if (instance is null) return;
            // One method receives all three phases of its action, so a handler that should act
            // once per press must tell started, performed and canceled apart. With 12 actions in
            // this map, a non-null object ends up with 36 subscriptions.
            @Movement.started += instance.OnMovement;
            @Movement.performed += instance.OnMovement;
            @Movement.canceled += instance.OnMovement;
            @Jump.started += instance.OnJump;
            @Jump.performed += instance.OnJump;
            @Jump.canceled += instance.OnJump;
            @Crouch.started += instance.OnCrouch;
            @Crouch.performed += instance.OnCrouch;
            @Crouch.canceled += instance.OnCrouch;
            @Sprint.started += instance.OnSprint;
            @Sprint.performed += instance.OnSprint;
            @Sprint.canceled += instance.OnSprint;
            @CursorLock.started += instance.OnCursorLock;
            @CursorLock.performed += instance.OnCursorLock;
            @CursorLock.canceled += instance.OnCursorLock;
            @CursorUnlock.started += instance.OnCursorUnlock;
            @CursorUnlock.performed += instance.OnCursorUnlock;
            @CursorUnlock.canceled += instance.OnCursorUnlock;
            @MouseLook.started += instance.OnMouseLook;
            @MouseLook.performed += instance.OnMouseLook;
            @MouseLook.canceled += instance.OnMouseLook;
            @MouseScroll.started += instance.OnMouseScroll;
            @MouseScroll.performed += instance.OnMouseScroll;
            @MouseScroll.canceled += instance.OnMouseScroll;
            @ControllerLook.started += instance.OnControllerLook;
            @ControllerLook.performed += instance.OnControllerLook;
            @ControllerLook.canceled += instance.OnControllerLook;
            @GenerateGlassTest.started += instance.OnGenerateGlassTest;
            @GenerateGlassTest.performed += instance.OnGenerateGlassTest;
            @GenerateGlassTest.canceled += instance.OnGenerateGlassTest;
            @Test.started += instance.OnTest;
            @Test.performed += instance.OnTest;
            @Test.canceled += instance.OnTest;
            @Test2.started += instance.OnTest2;
            @Test2.performed += instance.OnTest2;
            @Test2.canceled += instance.OnTest2;
        }
    }

    /// <summary>The "UI" map.</summary>
    public readonly struct UIActions
    {
        /// <summary>
        /// The same reference-only design as PlayerControlsActions: copies share the wrapper's
        /// state, and a default instance has no wrapper to work with.
        /// </summary>
        private readonly ThirdPersonInputActions m_Wrapper;

        public UIActions(ThirdPersonInputActions wrapper) => m_Wrapper = wrapper;

        public InputAction @Navigate => m_Wrapper.m_UI_Navigate;

        public InputAction @Submit => m_Wrapper.m_UI_Submit;

        public InputAction @Cancel => m_Wrapper.m_UI_Cancel;

        public InputAction @Point => m_Wrapper.m_UI_Point;

        public InputAction @Click => m_Wrapper.m_UI_Click;

        public InputAction @ScrollWheel => m_Wrapper.m_UI_ScrollWheel;

        public InputAction @MiddleClick => m_Wrapper.m_UI_MiddleClick;

        public InputAction @RightClick => m_Wrapper.m_UI_RightClick;

        public InputAction @TrackedDevicePosition => m_Wrapper.m_UI_TrackedDevicePosition;

        public InputAction @TrackedDeviceOrientation => m_Wrapper.m_UI_TrackedDeviceOrientation;

        public InputActionMap Get() => m_Wrapper.m_UI;

        /// <summary>
        /// Switches only the UI map, so menus can take input while the player map is off, or the
        /// other way round.
        /// </summary>
        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        public bool enabled => Get().Enabled;

        /// <summary>
        /// Gives the UI struct the same shortcut to its InputActionMap as the player struct has.
        /// </summary>
        public static implicit operator InputActionMap(UIActions set) => set.Get();

        /// <summary>Subscribes one object's handlers to every action of the map (null unsubscribes).</summary>
        public void SetCallbacks(IUIActions? instance)
        {
            // The UI map tracks its callback object in a field of its own, so replacing or
            // clearing it leaves the player map's handlers subscribed.
            var previous = m_Wrapper.m_UICallbackInterface;
            if (previous is not null)
            {
                // Uses the remembered object, not the new argument, since the old handlers are the
                // ones to take off. Keep this block in step with the additions below.
                @Navigate.started -= previous.OnNavigate;
                @Navigate.performed -= previous.OnNavigate;
                @Navigate.canceled -= previous.OnNavigate;
                @Submit.started -= previous.OnSubmit;
                @Submit.performed -= previous.OnSubmit;
                @Submit.canceled -= previous.OnSubmit;
                @Cancel.started -= previous.OnCancel;
                @Cancel.performed -= previous.OnCancel;
                @Cancel.canceled -= previous.OnCancel;
                @Point.started -= previous.OnPoint;
                @Point.performed -= previous.OnPoint;
                @Point.canceled -= previous.OnPoint;
                @Click.started -= previous.OnClick;
                @Click.performed -= previous.OnClick;
                @Click.canceled -= previous.OnClick;
                @ScrollWheel.started -= previous.OnScrollWheel;
                @ScrollWheel.performed -= previous.OnScrollWheel;
                @ScrollWheel.canceled -= previous.OnScrollWheel;
                @MiddleClick.started -= previous.OnMiddleClick;
                @MiddleClick.performed -= previous.OnMiddleClick;
                @MiddleClick.canceled -= previous.OnMiddleClick;
                @RightClick.started -= previous.OnRightClick;
                @RightClick.performed -= previous.OnRightClick;
                @RightClick.canceled -= previous.OnRightClick;
                @TrackedDevicePosition.started -= previous.OnTrackedDevicePosition;
                @TrackedDevicePosition.performed -= previous.OnTrackedDevicePosition;
                @TrackedDevicePosition.canceled -= previous.OnTrackedDevicePosition;
                @TrackedDeviceOrientation.started -= previous.OnTrackedDeviceOrientation;
                @TrackedDeviceOrientation.performed -= previous.OnTrackedDeviceOrientation;
                @TrackedDeviceOrientation.canceled -= previous.OnTrackedDeviceOrientation;
            }
            // Null is recorded as well, which is how callers end the subscription, for example
            // before the handler object goes away.
            m_Wrapper.m_UICallbackInterface = instance;
            if (instance is null) return;
            // Ten actions with three phases each make 30 subscriptions. A new UI action needs a
            // field, a lookup in the constructor, a property, three lines in each block here and a
            // method in IUIActions.
            @Navigate.started += instance.OnNavigate;
            @Navigate.performed += instance.OnNavigate;
            @Navigate.canceled += instance.OnNavigate;
            @Submit.started += instance.OnSubmit;
            @Submit.performed += instance.OnSubmit;
            @Submit.canceled += instance.OnSubmit;
            @Cancel.started += instance.OnCancel;
            @Cancel.performed += instance.OnCancel;
            @Cancel.canceled += instance.OnCancel;
            @Point.started += instance.OnPoint;
            @Point.performed += instance.OnPoint;
            @Point.canceled += instance.OnPoint;
            @Click.started += instance.OnClick;
            @Click.performed += instance.OnClick;
            @Click.canceled += instance.OnClick;
            @ScrollWheel.started += instance.OnScrollWheel;
            @ScrollWheel.performed += instance.OnScrollWheel;
            @ScrollWheel.canceled += instance.OnScrollWheel;
            @MiddleClick.started += instance.OnMiddleClick;
            @MiddleClick.performed += instance.OnMiddleClick;
            @MiddleClick.canceled += instance.OnMiddleClick;
            @RightClick.started += instance.OnRightClick;
            @RightClick.performed += instance.OnRightClick;
            @RightClick.canceled += instance.OnRightClick;
            @TrackedDevicePosition.started += instance.OnTrackedDevicePosition;
            @TrackedDevicePosition.performed += instance.OnTrackedDevicePosition;
            @TrackedDevicePosition.canceled += instance.OnTrackedDevicePosition;
            @TrackedDeviceOrientation.started += instance.OnTrackedDeviceOrientation;
            @TrackedDeviceOrientation.performed += instance.OnTrackedDeviceOrientation;
            @TrackedDeviceOrientation.canceled += instance.OnTrackedDeviceOrientation;
        }
    }

    /// <summary>Handlers of the "Player Controls" map's actions.</summary>
    public interface IPlayerControlsActions
    {
        /// <summary>
        /// Implementers must supply a method for every action of the map, even ones they ignore,
        /// because SetCallbacks subscribes them all. Each method is called with the context of
        /// whichever phase was raised.
        /// </summary>
        void OnMovement(InputActionContext context);

        void OnJump(InputActionContext context);

        void OnCrouch(InputActionContext context);

        void OnSprint(InputActionContext context);

        void OnCursorLock(InputActionContext context);

        void OnCursorUnlock(InputActionContext context);

        void OnMouseLook(InputActionContext context);

        void OnMouseScroll(InputActionContext context);

        void OnControllerLook(InputActionContext context);

        void OnGenerateGlassTest(InputActionContext context);

        void OnTest(InputActionContext context);

        void OnTest2(InputActionContext context);
    }

    /// <summary>Handlers of the "UI" map's actions.</summary>
    public interface IUIActions
    {
        /// <summary>
        /// Separate from the player interface, so one class may implement both and be registered on
        /// each map, or two classes can split the work. Adding a method here breaks existing
        /// implementers until they provide it.
        /// </summary>
        void OnNavigate(InputActionContext context);

        void OnSubmit(InputActionContext context);

        void OnCancel(InputActionContext context);

        void OnPoint(InputActionContext context);

        void OnClick(InputActionContext context);

        void OnScrollWheel(InputActionContext context);

        void OnMiddleClick(InputActionContext context);

        void OnRightClick(InputActionContext context);

        void OnTrackedDevicePosition(InputActionContext context);

        void OnTrackedDeviceOrientation(InputActionContext context);
    }
}
