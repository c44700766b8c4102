using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Records the character's path from the moment the stopwatch starts: its position at the start of
/// every physics step, its facing and its animation picture, into a buffer made once. When the run sets
/// the level's new record the path is kept as the level's ghost; any other run keeps nothing. A run too
/// long for the buffer stops being recorded and is not kept.
/// </summary>
public class GhostRecorder : Behaviour
{
    [NotCloned] private GhostFiles? _files;
    [NotCloned] private GhostPath? _run;
    [NotCloned] private SceneObject? _character;
    [NotCloned] private Animator? _look;
    [NotCloned] private int _level;
    [NotCloned] private bool _done;

    public override void OnStart()
    {
        _files = Game.Service<GhostFiles>();
        _level = Scenes.ActiveBuildIndex;
        _character = FindObject(RunningLevel.CharacterName);
        if (_files is null || _character is null || !Keys.HasBestTime(_level))
        {
            Enabled = false;
            return;
        }
        _look = _character.FindInChildren<Animator>();
        _run = _files.Recording;
        _run.Clear(Scenes.ActiveName);
        _done = false;
    }

    public override void OnPhysicsStep()
    {
        if (_done) return;
        var timer = TimeControler.instance;
        if (timer is null || timer.IsDestroyed || !timer.Running || _character is null || _character.IsDestroyed || !_character.ActiveInHierarchy) return;
        Sample();
    }

    public override void OnFrame()
    {
        if (_done) return;
        var timer = TimeControler.instance;
        if (timer is null || timer.IsDestroyed || _character is null || _character.IsDestroyed) return;
        if (!timer.newRecord) return;
        _done = true;
        // the end of the path: where the character touched the flag
        Sample();
        var run = _run!;
        if (run.Overflowed || run.Count == 0) return;
        float record = Prefs.GetFloat(Keys.BestTimeSeconds(_level), 0f);
        if (record > 0f) _files!.Keep(run, record);
    }

    private void Sample()
    {
        var t = _character!.Transform;
        var p = t.Position;
        int state = GhostPath.NoState, frame = 0;
        var look = _look;
        if (look is not null && !look.IsDestroyed && look.Controller is { } controller && look.CurrentState is { } current)
        {
            var states = controller.States;
            for (int i = 0; i < states.Count && i < GhostPath.NoState; i++)
                if (ReferenceEquals(states[i], current)) { state = i; break; }
            frame = look.FrameIndex;
        }
        _run!.Add(new Vector2(p.X, p.Y), t.LocalScale.X < 0, state, frame);
    }
}
