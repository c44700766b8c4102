using System.Numerics;
using System.Text;
using System.Text.Json;
using Leapwood.Platform;

namespace Leapwood.Host;

/// <summary>
/// Follows the character through a run for the closing report: whether it is alive, has finished
/// (its object is there but switched off) or is gone, and where it was last seen. What the character
/// is, and the run's coins and stopwatch, the game tells through its <see cref="IRunningGame"/>.
/// </summary>
public sealed class RunTracker
{
    private Scene? _scene;
    private SceneObject? _player;
    private IRunningGame? _game;

    public Vector3 LastPosition { get; private set; }

    /// <summary>The character of the running scene as last found (it may be destroyed by now).</summary>
    public SceneObject? Player => _player;

    /// <summary>Call after every frame.</summary>
    public void AfterFrame(Engine engine)
    {
        _game = engine.Service<IRunningGame>();
        var scene = engine.Scenes.Active;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _player = null;
            LastPosition = Vector3.Zero;
        }
        if (_player is null) _player = _game?.Character(scene);
        if (_player is not null && !_player.IsDestroyed) LastPosition = _player.Transform.Position;
    }

    /// <summary>"alive", "finished" (the character's object exists but is switched off) or "gone".</summary>
    public string PlayerState
    {
        get
        {
            if (_player is null || _player.IsDestroyed) return "gone";
            return _player.ActiveInHierarchy ? "alive" : "finished";
        }
    }

    /// <summary>An object of the scene by name, active or not.</summary>
    public static SceneObject? FindByName(Scene scene, string name)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>The run's coins, as the game counts them (0 without a character).</summary>
    public int Coins() => _scene is null || _game is null ? 0 : _game.RunCoins(_scene);

    /// <summary>The stopwatch text as the level shows it, or "".</summary>
    public string TimeText() => _scene is null || _game is null ? "" : _game.StopwatchText(_scene);

    /// <summary>The closing report: one line of JSON.</summary>
    public string ReportJson(Engine engine, long frames, string sound = "silent", int soundLoads = 0)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveName);
            w.WriteNumber("frames", frames);
            w.WriteString("player", PlayerState);
            w.WriteNumber("x", Finite(LastPosition.X));
            w.WriteNumber("y", Finite(LastPosition.Y));
            w.WriteNumber("coins", Coins());
            w.WriteString("time", TimeText());
            w.WriteNumber("hookErrors", engine.HookErrors);
            w.WriteString("sound", sound);
            w.WriteNumber("soundLoads", soundLoads);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static double Finite(float v) => float.IsFinite(v) ? Math.Round(v, 4) : 0;
}
