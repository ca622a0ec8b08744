namespace Brindle.Engine.Core;

/// <summary>
/// A part of a <see cref="GameObject"/>. Components are created by <see cref="GameObject.AddComponent{T}()"/>
/// only, live as long as their object (or until destroyed themselves) and are used on the World's main thread.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component belongs to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The World the component lives in.</summary>
    public World World => GameObject.World;

    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called once when the component is attached, before Awake; engine parts use it to set up.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called by the object as the component is torn down (after OnDestroy for behaviours).</summary>
    internal virtual void OnDetached() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // Conveniences that resolve through this component's World, so component code reads naturally.

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in scaled seconds.</summary>
    protected void Destroy(EngineObject? target, float delay = 0f) => World.Destroy(target, delay);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    protected void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);

    /// <summary>Creates the template of this name (null and an error logged when unknown).</summary>
    protected GameObject? Instantiate(string template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    protected GameObject? Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    protected T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    protected T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
}
