using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Minigames;

/// <summary>Makes a figure platform glow in <see cref="Glow"/> while it shakes, pulsing, so the danger reads from afar.</summary>
public sealed class ShakeGlow : Behaviour
{
    public DestroyableFigure? Figure;
    public Color Glow = new(1f, 0.25f, 0.1f);

    private Material? _material;
    private bool _lit;

    public override void Start() => _material = Figure?._renderer is { } r && r ? r.Material : null;

    public override void Update()
    {
        if (Figure is null || _material is null) return;
        bool shaking = Figure.IsShaking;
        if (!shaking && !_lit) return;
        _lit = shaking;
        float pulse = shaking ? 0.55f + 0.45f * MathF.Sin(World.Time.GameTime * 18f) : 0f;
        _material.EmissionColor = Glow * pulse;
    }
}
