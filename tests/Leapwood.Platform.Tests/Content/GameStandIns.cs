using Leapwood.Platform;

// like the game's, the stand-ins' designer fields are filled in by the content, not by a constructor
#pragma warning disable CS8618

// Small behaviours with the names and field shapes of the game's own, so that templates, maps and the
// content check can be tested without the game assembly.
namespace Leapwood.Platform.Tests.Content.StandIns;

public sealed class Sound
{
    public string name;
    public AudioClip clip;
    public float volume;
    public float pitch;
    public bool loop;
    public AudioSource source;
}

public sealed class AudioManager : Behaviour
{
    public List<Sound> sounds;
}

[PlaysSounds("FirstJump", "SecondJump")]
public sealed class Movement : Behaviour
{
    public float speed = 5f;
    public LayerMask whatIsGround;
    public SceneObject jumpCloud;
    public SceneObject feet;
    public Animator body;
    public Rgba skinTint;
    public int loads;
    public int frames;

    public override void OnLoad() => loads++;

    public override void OnFrame() => frames++;
}

[PlaysSounds("Roar", OnlyOnBuildIndex = 11)]
public sealed class Health : Behaviour
{
    public int lives = 1;
}

public sealed class CoinCounter : Behaviour
{
    public int coins;
}

public sealed class Skin : Behaviour
{
    public List<AnimatorController> playerSkins;
}

public sealed class FlagScript : Behaviour
{
    public SceneObject popup;
    public float wait;
    public Rgba flagColour;
}

public sealed class TimeControler : Behaviour
{
    public int countdownTime;
    public TextLabel countdownText;
}

public sealed class LevelLock : Behaviour
{
}

public sealed class Zone : Behaviour
{
    public SceneObject target;
    public RigidBody targetBody;
    public SceneObject wall;
}

[PlaysSounds("Fanfare")]
public sealed class PopupScript : Behaviour
{
    public int closed;
    public int went;

    public void Close() => closed++;

    public void Go(int level) => went = level;
}
