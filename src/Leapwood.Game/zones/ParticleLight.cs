using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Keeps one copy of a template (a light, as a rule) on every live particle of its object's particle
/// system, so glowing particles light what is around them. Copies are made as more particles live at
/// once and are never destroyed: the ones not needed in a frame are only switched off. The particle
/// buffer is made once, at the start. Far from the camera the system sleeps and the lights rest where
/// they are, out of sight.
/// </summary>
[OnlyShowsParticles]
public class ParticleLight : Behaviour
{
    /// <summary>What is placed on each live particle.</summary>
    public SceneObject m_Template;

    private ParticleSystem m_System;

    /// <summary>The copies in the order they were made; copy i follows live particle i.</summary>
    private List<SceneObject> m_Instances = new();

    private Particle[] m_Particles;

    public override void OnStart()
    {
        m_System = Owner.Find<ParticleSystem>()!;
        m_Particles = new Particle[m_System.MaxParticles];
    }

    public override void OnLateFrame()
    {
        if (m_System.Asleep) return;
        int n = m_System.GetParticles(m_Particles);
        while (m_Instances.Count < n) m_Instances.Add(Clone(m_Template, m_System.Transform));
        bool world = m_System.SimulationSpace == SimulationSpace.World;
        for (int i = 0; i < m_Instances.Count; i++)
        {
            var instance = m_Instances[i];
            if (i < n)
            {
                var at = m_Particles[i].Position;
                if (world) instance.Transform.Position = at;
                else instance.Transform.LocalPosition = at;
                // asked of the copy's own flag: switching it as it already is changes nothing, but would
                // walk up its parents twice for every light in every frame
                if (!instance.ActiveSelf) instance.SetActive(true);
            }
            else if (instance.ActiveSelf) instance.SetActive(false);
        }
    }
}
