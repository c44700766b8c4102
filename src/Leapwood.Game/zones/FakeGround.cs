using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// Fake ground: the tile layers tagged "FakeGround" are drawn in front of the character and do not
/// collide, so hidden rooms lie behind them. While the character is behind one of their tiles the
/// layer fades to see-through, so a player who found a room still sees the character; it comes back
/// when the character leaves.
/// </summary>
public class FakeGround : Behaviour
{
    public const string LayerTag = "FakeGround";

    /// <summary>How opaque the layer stays while the character is behind it (0 to 1).</summary>
    public float seeThrough = 0.35f;

    /// <summary>Seconds a fade takes.</summary>
    public float fadeSeconds = 0.2f;

    /// <summary>Half the size of the box around the character's centre that counts as behind.</summary>
    public float halfWidth = 0.35f;

    public float halfHeight = 0.6f;

    [NotCloned] private readonly List<SceneObject> _found = new();
    [NotCloned] private readonly List<TileLayerRenderer> _layers = new();
    [NotCloned] private float[] _alpha = [];

    // found once: after a finish or a death the character is nowhere to be found, and a search of the
    // whole scene every frame would cost as much as the level is big
    [NotCloned] private SceneObject? _character;

    public override void OnStart()
    {
        _found.Clear();
        _layers.Clear();
        Game.Scenes.Active.FindObjectsWithTag(LayerTag, _found);
        foreach (var o in _found)
            if (o.Find<TileLayerRenderer>() is { } layer) _layers.Add(layer);
        _alpha = new float[_layers.Count];
        for (int i = 0; i < _alpha.Length; i++) _alpha[i] = 1f;
        _character = FindObject(RunningLevel.CharacterName);
    }

    public override void OnFrame()
    {
        if (_layers.Count == 0) return;
        _character ??= FindObject(RunningLevel.CharacterName);
        var player = _character is { IsDestroyed: false, ActiveInHierarchy: true } ? _character : null;
        float step = fadeSeconds > 0 ? Time.DeltaTime / fadeSeconds : 1f;
        for (int i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            if (layer.IsDestroyed) continue;
            bool behind = player is not null && Covers(layer, player.Transform.Position.X, player.Transform.Position.Y);
            float target = behind ? Math.Clamp(seeThrough, 0f, 1f) : 1f;
            float a = _alpha[i];
            a = a < target ? Math.Min(target, a + step) : Math.Max(target, a - step);
            _alpha[i] = a;
            layer.Color = layer.Color.WithAlpha((byte)MathF.Round(a * 255f));
        }
    }

    /// <summary>Some tile of the layer lies over the box around a point.</summary>
    public bool Covers(TileLayerRenderer layer, float x, float y)
    {
        var set = layer.Tileset;
        if (set is null) return false;
        var size = set.TileWorldSize;
        if (size.X <= 0 || size.Y <= 0) return false;
        var origin = layer.DrawOrigin(new System.Numerics.Vector2(x, y));
        int c0 = (int)MathF.Floor((x - halfWidth - origin.X) / size.X);
        int c1 = (int)MathF.Floor((x + halfWidth - origin.X) / size.X);
        int r0 = (int)MathF.Floor((origin.Y - (y + halfHeight)) / size.Y);
        int r1 = (int)MathF.Floor((origin.Y - (y - halfHeight)) / size.Y);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (TileCell.Index(layer.CellAt(c, r)) >= 0) return true;
        return false;
    }
}
