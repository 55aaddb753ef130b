using Engine.Particles;
using Engine.Scenes;

namespace Bubbles.Toolkit.Effects;

/// <summary>Restarts the particle systems of its targets (children included) after its start delay; the flags are not read.</summary>
public class ParticleActivationEffect : HoldEffect
{
    public SceneObjectBoolDictionary Targets { get; set; } = new();

    protected override string BusyWarning => "The ParticleActivationEffect is already playing!";

    protected override void Act()
    {
        foreach (var (target, _) in Targets)
        {
            if (!SceneObject.Exists(target))
            {
                LogWarning($"ParticleActivationEffect: a target object is missing object=\"{SceneObject.Name}\"");
                continue;
            }
            var particles = target.GetComponent<ParticleSystem>();
            if (particles == null)
            {
                LogWarning($"ParticleActivationEffect: no particle system on target=\"{target.Name}\", object=\"{SceneObject.Name}\"");
                continue;
            }
            // Cleared and stopped first, so a system still playing starts its cycle over.
            particles.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear);
            particles.Play(withChildren: true);
        }
    }
}
