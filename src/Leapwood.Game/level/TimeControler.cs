using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The level's start countdown and stopwatch. Counts down from the designer's start value, one number
/// per 0.7 s, shows "GO!" for 0.7 s, then hides the countdown and the dark border and runs the
/// stopwatch. The character cannot run while the countdown text shows. <see cref="EndTimer"/> stops the
/// stopwatch at the flag and keeps the level's best time.
/// </summary>
public class TimeControler : Behaviour
{
    private const float StepSeconds = 0.7f;

    /// <summary>The running level's timer.</summary>
    public static TimeControler instance;

    /// <summary>The stopwatch shown during play.</summary>
    public TextLabel timeCounter;

    /// <summary>The countdown display; the character is held while it shows.</summary>
    public TextLabel countdownText;

    /// <summary>The time shown on the end-of-run screens; its text becomes the best-time text.</summary>
    public TextLabel endgameTime;

    /// <summary>The level's build index (taken at start).</summary>
    public int scenenumber;

    /// <summary>The dark frame around the screen during the countdown.</summary>
    public SceneObject darkborder;

    /// <summary>The run's time, rounded to the millisecond.</summary>
    public TimeSpan timePlaying;

    private bool timerGoing;

    /// <summary>Seconds of play since the stopwatch started.</summary>
    private float elapsedTime;

    [NotCloned] private readonly char[] timeChars = new char[TimeText.MaxLength];

    /// <summary>The countdown value: the designer's start value, lowered by one per step down to 0.</summary>
    public int countdownTime;

    /// <summary>The level's best time in seconds as it stood when the run ended, before the run could
    /// replace it (0: the level had none).</summary>
    [NotCloned] public float recordBefore;

    /// <summary>The run ended faster than the record (or the level had none).</summary>
    [NotCloned] public bool newRecord;

    /// <summary>Seconds on the stopwatch.</summary>
    public float RunSeconds => elapsedTime;

    /// <summary>The stopwatch runs: the countdown is over and the flag not reached yet.</summary>
    public bool Running => timerGoing;

    public override void OnLoad() => instance = this;

    public override void OnStart()
    {
        scenenumber = Scenes.ActiveBuildIndex;
        timeCounter.Text = "00:00.00";
        // the stopwatch's labels get their room now, not when the countdown ends in the middle of play
        if (!timeCounter.IsAbsent()) timeCounter.Reserve(TimeText.MaxLength);
        if (!endgameTime.IsAbsent()) endgameTime.Reserve(TimeText.MaxLength);
        if (!countdownText.IsAbsent()) countdownText.Reserve(TimeText.MaxLength);
        timerGoing = false;
        StartRoutine(CountdownToStart());
    }

    /// <summary>Starts the stopwatch from zero (the countdown does this itself when it ends).</summary>
    public void BeginTimer()
    {
        elapsedTime = 0;
        timerGoing = true;
        StartRoutine(UpdateTimer());
    }

    /// <summary>
    /// Stops the stopwatch and keeps the run as the level's best time when the level has none yet or
    /// the run was faster; the saved progress is written to disk in every case.
    /// </summary>
    public void EndTimer()
    {
        timerGoing = false;
        if (Keys.HasBestTime(scenenumber))
        {
            string textKey = Keys.BestTimeText(scenenumber);
            string secondsKey = Keys.BestTimeSeconds(scenenumber);
            float best = Prefs.GetFloat(secondsKey, 0f);
            recordBefore = best;
            newRecord = best == 0 || elapsedTime < best;
            if (elapsedTime < best && best != 0)
            {
                Prefs.SetString(textKey, endgameTime.Text);
                Prefs.SetFloat(secondsKey, elapsedTime);
            }
            else if (best == 0)
            {
                Prefs.SetString(textKey, endgameTime.Text);
                Prefs.SetFloat(secondsKey, elapsedTime);
            }
        }
        Prefs.RequestSave();
    }

    private IEnumerator<Wait> CountdownToStart()
    {
        while (true)
        {
            if (countdownTime >= 1)
            {
                countdownTime.TryFormat(timeChars, out int n, default, CultureInfo.InvariantCulture);
                countdownText.SetText(timeChars.AsSpan(0, n));
                yield return Wait.Seconds(StepSeconds);
                countdownTime--;
            }
            else
            {
                countdownText.Text = "GO!";
                yield return Wait.Seconds(StepSeconds);
                break;
            }
        }
        countdownText.Owner.SetActive(false);
        darkborder.SetActive(false);
        elapsedTime = 0;
        timerGoing = true;
        // the stopwatch goes on in this same routine (a new one here would be made in the middle of play);
        // it runs its first step in this frame, as a routine just started would
        while (timerGoing)
        {
            Tick();
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> UpdateTimer()
    {
        while (timerGoing)
        {
            Tick();
            yield return Wait.NextFrame;
        }
    }

    private void Tick()
    {
        elapsedTime += Time.DeltaTime;
        timePlaying = TimeText.ToDuration(elapsedTime);
        // formatted into the labels' own buffers: no new text per frame
        int n = TimeText.Format(timePlaying, timeChars);
        timeCounter.SetText(timeChars.AsSpan(0, n));
        endgameTime.SetText(timeChars.AsSpan(0, n));
    }
}
