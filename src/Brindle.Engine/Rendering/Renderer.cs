using Brindle.Engine.Core;

namespace Brindle.Engine.Rendering;

/// <summary>
/// Base of the components that draw something. Visible while <see cref="Enabled"/> and its object is
/// active in the hierarchy. Material slots: the shared materials are used by reference; reading
/// <see cref="Material"/> or <see cref="Materials"/> first replaces each shared material of the
/// renderer with its own copy, so changes reach this renderer only. The primitive meshes have one part,
/// so the window draws slot 0; further slots are kept for game code. Main-thread only.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [null];
    private bool[] _owned = [false];

    /// <summary>Drawn only while enabled (and its object active).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The material in slot 0, shared with whoever else uses it; null when none is set.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, false);
    }

    /// <summary>A copy of the material slots (possibly none); assign an array to change them.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own material of slot 0 (copied from the shared one on first read).</summary>
    public Material Material
    {
        get => OwnSlot(0);
        set => SetSlot(0, value, true);
    }

    /// <summary>This renderer's own materials (each copied from its shared one on first read).</summary>
    public Material[] Materials
    {
        get
        {
            var list = new Material[_materials.Length];
            for (int i = 0; i < list.Length; i++) list[i] = OwnSlot(i);
            return list;
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] is not null;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The material that draws slot 0 (null when none is set; the window then uses white).</summary>
    internal Material? DrawMaterial => _materials.Length > 0 ? _materials[0] : null;

    internal override void OnAttached() => RenderScene.Of(World).Add(this);

    internal override void OnDetached() => RenderScene.Of(World).Remove(this);

    private Material OwnSlot(int index)
    {
        EnsureSlot(index);
        if (!_owned[index])
        {
            var shared = _materials[index];
            _materials[index] = shared is null ? new Material() : new Material(shared);
            _owned[index] = true;
        }
        return _materials[index]!;
    }

    private void SetSlot(int index, Material? value, bool owned)
    {
        EnsureSlot(index);
        _materials[index] = value;
        _owned[index] = owned && value is not null;
    }

    private void EnsureSlot(int index)
    {
        if (index < _materials.Length) return;
        Array.Resize(ref _materials, index + 1);
        Array.Resize(ref _owned, index + 1);
    }
}
