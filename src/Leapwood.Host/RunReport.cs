using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Leapwood.Platform;

namespace Leapwood.Host;

/// <summary>
/// Follows the character through a run for the closing report: whether it is alive, has finished
/// (its object is there but switched off) or is gone, and where it was last seen.
/// </summary>
public sealed class RunTracker
{
    public const string PlayerName = "Player";

    private Scene? _scene;
    private SceneObject? _player;

    public Vector3 LastPosition { get; private set; }

    /// <summary>The character of the running scene as last found (it may be destroyed by now).</summary>
    public SceneObject? Player => _player;

    /// <summary>Call after every frame.</summary>
    public void AfterFrame(Engine engine)
    {
        var scene = engine.Scenes.Active;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _player = null;
            LastPosition = Vector3.Zero;
        }
        if (_player is null) _player = FindByName(scene, PlayerName);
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

    /// <summary>A component of the object whose class has this name, or null.</summary>
    public static Component? ComponentNamed(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components) if (c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>The run's coins: the <c>coins</c> field of the character's coin counter, or 0.</summary>
    public int Coins()
    {
        if (_player is null) return 0;
        var counter = ComponentNamed(_player, "CoinCounter");
        return counter is null ? 0 : ReadMember(counter, "coins") switch
        {
            int i => i,
            float f when float.IsFinite(f) => (int)f,
            _ => 0,
        };
    }

    /// <summary>The stopwatch text: the text of the <c>timeCounter</c> label of the level's timer, or "".</summary>
    public string TimeText()
    {
        if (_scene is null) return "";
        var objects = _scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var timer = ComponentNamed(o, "TimeControler");
            if (timer is null) continue;
            return ReadMember(timer, "timeCounter") is TextLabel label && !label.IsDestroyed ? label.Text ?? "" : "";
        }
        return "";
    }

    private static object? ReadMember(object target, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (field is not null) return field.GetValue(target);
            var prop = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (prop is not null && prop.GetIndexParameters().Length == 0) return prop.GetValue(target);
        }
        return null;
    }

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
