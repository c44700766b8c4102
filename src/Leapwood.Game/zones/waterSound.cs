using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// On a water splash's particle system: plays the splash sound once for each burst, in the first frame
/// in which particles are alive, and is ready again once the system is empty.
/// </summary>
public class waterSound : Behaviour
{
    /// <summary>Not read by the game.</summary>
    public bool isTouching;

    /// <summary>The splash sound.</summary>
    public AudioSource sound;

    private ParticleSystem parentSystem;

    /// <summary>The live particle count above which a burst has begun; nothing writes it, so it stays 0.</summary>
    private int currentNumberOfParticles = 0;

    /// <summary>1 while ready for the next burst.</summary>
    private int check;

    private SceneObject amanager;

    public override void OnLoad() => sound.Mute = true;

    public override void OnStart()
    {
        amanager = FindObject("AudioManager")!;
        parentSystem = Owner.Find<ParticleSystem>()!;
        check = 1;
    }

    public override void OnFrame()
    {
        int live = parentSystem.ParticleCount;
        if (live > currentNumberOfParticles && check == 1)
        {
            // the effects setting as it is now, when the splash starts
            sound.Mute = amanager.Find<AudioManager>()!.mutedSound;
            sound.Play();
            check = 0;
        }
        else if (live == 0)
        {
            check = 1;
        }
    }
}
