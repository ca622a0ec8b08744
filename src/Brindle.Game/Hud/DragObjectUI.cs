using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>
/// Drag-to-spin for a character preview: a horizontal drag over this element spins <see cref="Target"/> about the
/// world up axis, the spin keeps going and slows down, and after <see cref="InactiveTime"/> seconds left alone it
/// drifts back to <see cref="DefaultSpeed"/>. Put it on an element that takes pointer hits (an image).
/// </summary>
public sealed class DragObjectUI : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Transform? Target;

    /// <summary>Degrees per second.</summary>
    public float RotationSpeed = 2f;

    public float Sensitivity = 0.05f;
    public float DefaultSpeed = 2f;
    public float DragCoefficient = 0.01f;
    public float InactiveTime = 10f;
    public bool Inverse = true;

    public int _touches;
    public float _lastX;
    public float _lastXTime = -10f;

    private int _pointer = UISystem.MousePointerId;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _touches++;
        _pointer = eventData.PointerId;
        _lastX = eventData.Position.X;
        _lastXTime = World.Time.UnscaledTime;
    }

    public void OnPointerUp(PointerEventData eventData) => _touches--;

    public override void Update()
    {
        float now = World.Time.UnscaledTime;
        float dt = World.Time.UnscaledDeltaTime;
        if (_touches <= 0)
        {
            if (now - _lastXTime > InactiveTime) RotationSpeed += (DefaultSpeed - RotationSpeed) * Math.Clamp(dt * 0.5f, 0f, 1f);
        }
        else if (now != _lastXTime && UISystem.Of(World).TryGetPointer(_pointer, out var position, out _))
        {
            RotationSpeed += Sensitivity * dt * (position.X - _lastX) * (Inverse ? -1f : 1f) / (now - _lastXTime);
            _lastX = position.X;
            _lastXTime = now;
        }
        if (Target is not null && Target) Target.Rotate(Vector3.UnitY, RotationSpeed * dt, worldSpace: true);
        RotationSpeed -= RotationSpeed * DragCoefficient * dt;
    }
}
