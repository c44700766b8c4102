using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The start of a boss encounter, on the object named "BossManager" whose trigger area lies across the
/// arena's entrance. The character's first entry starts the boss music, holds the character still and
/// shows the warning popup on the canvas for 3 seconds; once the popup is gone the encounter is ready:
/// the character is let go, the bosses move and the camera shakes. On the dragon level the dragon
/// growls from the first frame and roars when it is let loose, and its growl loop (slot 7) falls silent.
/// </summary>
[PlaysSounds("BossTheme")]
[PlaysSounds("DragonGrowl", "DragonRoar", OnlyOnBuildIndex = GameNumbers.DragonLevel)]
public class BossManager : Behaviour
{
    /// <summary>Where the popup sits on the canvas.</summary>
    private static readonly Vector3 PopupPosition = new(37, 257, 0);

    private const float PopupSeconds = 3f;

    /// <summary>Not read by the game: the camera shake finds the manager by name.</summary>
    public CameraShake cameraShake;

    /// <summary>The warning popup, cloned under the canvas when the encounter starts.</summary>
    public SceneObject runText;

    /// <summary>The popup on screen; absent before the encounter and again once it is gone.</summary>
    public SceneObject bruh;

    /// <summary>The encounter is ready: the bosses move, the camera shakes.</summary>
    public bool rdy;

    /// <summary>Popup latch: 1 armed, 0 fired.</summary>
    private int check = 1;

    /// <summary>Step of the encounter: 3 just started, 2 waiting for the character, 1 popup showing, -1 running.</summary>
    private int check2 = 3;

    /// <summary>Boss music latch: 1 armed, 0 fired.</summary>
    private int playtheme = 1;

    /// <summary>0 holds the character still (boss levels only); 2 before the encounter and 1 after it leave it free.</summary>
    public int movementstop = 2;

    public override void OnStart() => rdy = false;

    public override void OnFrame()
    {
        if (!rdy && check2 == 3)
        {
            check2 = 2;
            if (Scenes.ActiveBuildIndex == GameNumbers.DragonLevel) AudioManager.instance.Play("DragonGrowl");
        }
        if (!(bruh.IsAbsent() && check2 == 1)) return;
        rdy = true;
        movementstop = 1;
        // ready (0) and running (-1) in the same frame
        check2 = -1;
        if (Scenes.ActiveBuildIndex == GameNumbers.DragonLevel)
        {
            AudioManager.instance.Play("DragonRoar");
            // the growl loop ends with the roar
            AudioManager.instance.sounds[GameNumbers.RoarEchoSlot].source.Mute = true;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Player" && playtheme == 1)
        {
            playtheme = 0;
            movementstop = 0;
            // only the two boss levels have boss music
            if (GameNumbers.IsBossLevel(Scenes.ActiveBuildIndex)) AudioManager.instance.Play("BossTheme");
        }
        if (other.Tag == "Player" && check == 1)
        {
            bruh = Clone(runText, PopupPosition, runText.Transform.Rotation);
            // keeps its local values: it sits at (37, 257) on the canvas whatever the canvas's own place
            var canvas = FindObjectWithTag("Canvas") ?? throw new MissingReferenceException("No active object is tagged \"Canvas\".");
            bruh.SetParent(canvas);
            Destroy(bruh, PopupSeconds);
            check = 0;
            check2 = 1;
        }
    }
}
