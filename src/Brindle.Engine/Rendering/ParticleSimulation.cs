/*
 * Walks the scene's emitter list by index in the late update and advances each active, enabled
 * emitter by the same delta time.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.Rendering;

/// <summary>Steps every active emitter of a World after LateUpdate, in scaled frame time.</summary>
internal sealed class ParticleSimulation(RenderScene scene) : WorldSystem
{
    public override int Order => 900;

    public override void OnLateUpdate(World world)
    {
        var systems = scene.ParticleSystemList;
        float dt = world.Time.DeltaTime;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.IsActiveAndEnabled) continue;
            // Caught per emitter, so one that throws is logged by name and the others still step
            // this frame.
            try
            {
                ps.Simulate(dt);
            }
            catch (Exception ex)
            {
                world.Log.Error($"Particle system \"{ps.Name}\" failed to simulate", ex);
            }
        }
    }
}
