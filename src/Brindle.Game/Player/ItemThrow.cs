using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;

namespace Brindle.Game.Player;

/// <summary>The thrown snowball: removed after <see cref="m_MaxLifeTime"/> seconds; sounds once on its first hit.</summary>
public sealed class ItemThrow : Behaviour
{
    public AudioSource? audioSource;
    public float m_MaxLifeTime = 10f;
    public bool m_TriggerEnter;

    public override void Start() => World.Destroy(GameObject, m_MaxLifeTime);

    public override void OnCollisionEnter(Collision collision)
    {
        if (m_TriggerEnter) return;
        m_TriggerEnter = true;
        audioSource?.Play();
    }
}
