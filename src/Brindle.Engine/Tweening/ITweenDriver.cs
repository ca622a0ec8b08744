namespace Brindle.Engine.Tweening;

/// <summary>What a tween animates: reads its start once, then writes values along its progress.</summary>
internal interface ITweenDriver
{
    /// <summary>Reads the start value; called once, at the tween's first update after its delay.</summary>
    void Capture();

    /// <summary>Writes the value at eased progress; 0 writes the start and 1 the end exactly.</summary>
    void Apply(float eased);
}
