using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>
/// A full-screen material pass on a camera: while enabled, the camera's picture is shown through <see cref="mat"/>,
/// which tints the whole screen by its colour (alpha is the strength; the float "_Intensity", when set, scales it),
/// above the 3D scene and below the interface.
/// </summary>
public sealed class MaskEffect : Behaviour
{
    public const string IntensityName = "_Intensity";

    public Material? mat;

    private GameObject? _overlay;
    private Image? _image;

    public override void OnEnable()
    {
        if (_overlay is null || !_overlay)
        {
            _overlay = new GameObject(World, "MaskEffect");
            _overlay.AddComponent<Canvas>(c => c.SortingOrder = -100);
            _image = _overlay.CreateChild("Pass").AddComponent<Image>(i => i.RaycastTarget = false);
            _image.RectTransform.Stretch();
            _overlay.Transform.SetParent(Transform, false);
        }
        _overlay.SetActive(true);
        Apply();
    }

    public override void LateUpdate() => Apply();

    public override void OnDisable() => _overlay?.SetActive(false);

    private void Apply()
    {
        if (_image is null) return;
        var c = mat?.Color ?? new Color(0f, 0f, 0f, 0f);
        float k = mat is not null && mat.HasProperty(IntensityName) ? Math.Clamp(mat.GetFloat(IntensityName), 0f, 1f) : 1f;
        _image.Color = c with { A = c.A * k };
    }
}
