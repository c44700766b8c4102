using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The ghost of the level's best run: a see-through copy of the character, in the character's skin,
/// that follows the recorded path from the moment the stopwatch starts, so the player races their
/// record. It is only a picture (no collider, no sound) and changes nothing in the run. It waits at the
/// start during the countdown, and fades out where the record touched the flag. Shown while the
/// "ghost" setting is on; without a ghost for the level's record nothing shows.
/// </summary>
public class GhostRunner : Behaviour
{
    /// <summary>The ghost's picture; its colour (a light tint, mostly see-through) is the ghost's look.</summary>
    public SpriteRenderer picture;

    /// <summary>A faint light the ghost carries, so it can be made out in the dark parts of a level
    /// (light only shows where it is dark); optional.</summary>
    public Light glow;

    /// <summary>Seconds the ghost takes to fade out at the end of its path.</summary>
    public float fadeSeconds = 1f;

    [NotCloned] private GhostPath? _path;
    [NotCloned] private GameSettings? _settings;
    [NotCloned] private Animator? _characterLook;
    [NotCloned] private AnimatorController? _skin;
    [NotCloned] private Rgba _colour;
    [NotCloned] private float _glowIntensity;
    [NotCloned] private bool _started;
    [NotCloned] private int _steps;
    [NotCloned] private float _fading;

    /// <summary>The path being raced (null: the level has no ghost).</summary>
    public GhostPath? Path => _path;

    /// <summary>Physics steps since the stopwatch started, as the path counts its samples.</summary>
    public int Steps => _steps;

    public override void OnStart()
    {
        _colour = picture.Color;
        picture.Enabled = false;
        if (!glow.IsAbsent())
        {
            _glowIntensity = glow.Intensity;
            glow.Enabled = false;
        }
        var files = Game.Service<GhostFiles>();
        int level = Scenes.ActiveBuildIndex;
        if (files is null || !Keys.HasBestTime(level))
        {
            Enabled = false;
            return;
        }
        _path = files.Best(Scenes.ActiveName, Prefs.GetFloat(Keys.BestTimeSeconds(level), 0f));
        if (_path is null)
        {
            Enabled = false;
            return;
        }
        _settings = Game.Service<GameSettings>();
        _characterLook = FindObject(RunningLevel.CharacterName)?.FindInChildren<Animator>();
        _started = false;
        _steps = 0;
        _fading = 0f;
        Place();
    }

    public override void OnPhysicsStep()
    {
        if (!_started)
        {
            var timer = TimeControler.instance;
            _started = timer is not null && !timer.IsDestroyed && timer.Running;
        }
        if (_started && _steps <= _path!.Count) _steps++;
    }

    public override void OnFrame() => Place();

    private void Place()
    {
        var path = _path!;
        int last = path.Count - 1;
        int k = Math.Min(_steps, last);
        // drawn as the character was: between the positions before and after the last physics step
        Vector2 at = _steps == 0 ? path.Position(0)
            : _steps > last ? path.Position(last)
            : Vector2.Lerp(path.Position(_steps - 1), path.Position(_steps), Math.Clamp(Time.PhysicsInterpolation, 0f, 1f));
        var p = Transform.Position;
        Transform.Position = new Vector3(at.X, at.Y, p.Z);

        float left = 1f;
        if (_steps > last)
        {
            _fading += Time.DeltaTime;
            if (_fading >= fadeSeconds)
            {
                Show(false, 0f);
                Enabled = false;
                return;
            }
            left = 1f - _fading / fadeSeconds;
        }
        bool shown = _settings?.Ghost ?? true;
        Show(shown, left);
        if (!shown) return;
        picture.FlipX = path.FacingLeft(k);
        // the skin the character wears now (it is dressed in its start hook)
        if (_characterLook is { IsDestroyed: false, Controller: { } worn }) _skin = worn;
        int state = path.State(k);
        if (_skin is not null && state < _skin.States.Count)
        {
            var frames = _skin.States[state].Clip.Frames;
            picture.Sprite = frames[path.Frame(k) % frames.Count];
        }
    }

    /// <summary>Shows or hides the picture and its light; <paramref name="left"/> is how much of the
    /// ghost is left while it fades (1 before).</summary>
    private void Show(bool shown, float left)
    {
        picture.Enabled = shown;
        if (shown) picture.Color = _colour.WithAlpha((byte)(_colour.A * left));
        if (glow.IsAbsent()) return;
        glow.Enabled = shown;
        if (shown) glow.Intensity = _glowIntensity * left;
    }
}
