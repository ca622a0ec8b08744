using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Game.Match;

/// <summary>At start, places <see cref="numObjects"/> copies of the templates of <see cref="list"/> (in turn) on a circle under this object.</summary>
public sealed class SpawnByCircle : Behaviour
{
    public List<Template> list = new();
    public int numObjects = 10;
    public Template? prefab;
    public float radius;

    public override void Start()
    {
        if (list.Count == 0 || numObjects <= 0) return;
        for (int i = 0; i < numObjects; i++)
        {
            float a = i * 2f * MathF.PI / numObjects;
            var copy = World.Instantiate(list[i % list.Count], Vector3.Zero, Quaternion.Identity, Transform);
            if (copy is not null) copy.Transform.LocalPosition = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
        }
    }
}
