using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The finish flag. The character's touch ends the run: the run's coins go into the saved total, the
/// character and the controls disappear, the stopwatch stops and keeps the best time, the level music
/// stops, and half a second later the level-complete popup shows. From the touch on the level counts
/// as completed in the saved progress.
/// </summary>
[PlaysSounds("LevelComplete")]
public class FlagScript : Behaviour
{
    private const float PopupDelay = 0.5f;

    private const float BurstSeconds = 1.5f;

    /// <summary>Not read by the game.</summary>
    public string timePlayingStr;

    /// <summary>Time left before the popup shows; the touch sets it to half a second.</summary>
    public float timer = PopupDelay;

    /// <summary>The burst shown at the flag when it is reached.</summary>
    public SceneObject flagParticle;

    private bool startTime;

    /// <summary>The character has reached the flag: the level is won.</summary>
    public bool Reached => startTime;

    /// <summary>The on-screen controls.</summary>
    public SceneObject controlCanvas;

    /// <summary>The level-complete popup.</summary>
    public SceneObject levelComplete;

    private int sceneIndex;

    /// <summary>The progress mark as it was when the level started.</summary>
    private int levelPassed;

    private bool popup;

    public override void OnStart()
    {
        levelComplete.SetActive(false);
        popup = false;
        sceneIndex = Scenes.ActiveBuildIndex;
        levelPassed = Prefs.GetInt(Keys.LevelsComplete, 0);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;

        var counter = FindObject("Player")!.Find<CoinCounter>()!;
        // the total stops at the largest int rather than wrapping round to a negative number
        Prefs.SetInt(Keys.Coins, (int)Math.Min((long)counter.coins + counter.overallCoins, int.MaxValue));
        Prefs.RequestSave();

        // the copy made ready during the countdown: nothing is cloned in the finish's frame
        CloneEffect(flagParticle, Transform.Position, flagParticle.Transform.Rotation, BurstSeconds);

        timer = PopupDelay;
        // hidden, not destroyed: a finish is not a death
        FindObject("Player")!.SetActive(false);
        TimeControler.instance.EndTimer();
        AudioManager.instance.sounds[GameNumbers.LevelMusicSlot].source.Mute = true;
        controlCanvas.SetActive(false);
        startTime = true;
        CoinCounter.instance.ShowCount(CoinCounter.instance.levelcompleteCoins, "x ");
    }

    [NotCloned] private bool markSaved;

    [NotCloned] private int framesRun;

    public override void OnFrame()
    {
        // the burst's copy is made in a quiet frame of the countdown, after the level's first frame
        if (++framesRun == 2 && !flagParticle.IsAbsent()) Owner.Scene!.PrepareEffect(flagParticle);
        if (startTime)
        {
            timer -= Time.DeltaTime;
            // written every frame until the level is left; the first write is saved at the end of this very
            // frame (with the coins and the time, in one write), so a crash or a killed game right after a
            // finish cannot lose the level it unlocked
            // the mark counts the numbered levels only: a bonus level (after them in the list, open from the
            // start) leaves it as it is, so winning one neither opens numbered levels nor hides the time
            // board's total
            int mark = sceneIndex <= GameNumbers.LevelCount ? sceneIndex : levelPassed;
            if (levelPassed < mark)
            {
                Prefs.SetInt(Keys.LevelsComplete, mark);
                if (!markSaved)
                {
                    markSaved = true;
                    Prefs.RequestSave();
                }
            }
        }
        if (timer < 0 && !popup)
        {
            popup = true;
            AudioManager.instance.Play("LevelComplete");
            levelComplete.SetActive(true);
        }
    }
}
