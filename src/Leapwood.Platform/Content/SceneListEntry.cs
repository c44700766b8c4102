using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>
/// An entry of scenes/scenes.json: an ordered list of <c>{"name": "MainMenu", "map": "MainMenu.tmj"}</c>
/// whose order gives the build indices. "map" is relative to the scenes folder, or null for a scene
/// that has no map yet. <c>"placeholder": true</c> marks a numbered level whose map is only a
/// stand-in page (a level still being built): it loads like any scene, and the content check does not
/// hold it to the rules of a playable level.
/// </summary>
public sealed record SceneListEntry(int BuildIndex, string Name, string? Map)
{
    /// <summary>The map is a stand-in page for a level still being built.</summary>
    public bool Placeholder { get; init; }

    public const string File = "scenes/scenes.json";

    internal static IReadOnlyList<SceneListEntry> Read(ContentLibrary lib)
    {
        if (!lib.Paths.Exists(File)) throw new ContentException(File, null, "the scene list does not exist");
        var root = Json.Parse(lib.ReadBytes(File), File);
        var at = new Src(File, "$");
        Json.RequireArray(root, at);
        var list = new List<SceneListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in root.EnumerateArray())
        {
            var eat = at.Index(i);
            Json.RequireObject(e, eat);
            Json.OnlyKnown(e, eat, "name", "map", "placeholder");
            string name = Json.String(Json.Prop(e, "name", eat), eat.Prop("name"));
            if (name.Length == 0) throw eat.Prop("name").Error("expected a scene name, got an empty text");
            if (!seen.Add(name)) throw eat.Prop("name").Error($"the scene \"{name}\" is listed twice");
            string? map = null;
            if (Json.TryProp(e, "map", out var m) && m.ValueKind != JsonValueKind.Null)
            {
                var mat = eat.Prop("map");
                map = lib.Paths.Resolve(Json.String(m, mat), File, mat);
                if (!map.EndsWith(".tmj", StringComparison.OrdinalIgnoreCase)) throw mat.Error($"expected a Tiled map (.tmj), got \"{map}\"");
                if (!lib.Paths.Exists(map)) throw mat.Error($"the map '{map}' does not exist");
            }
            bool placeholder = false;
            if (Json.TryProp(e, "placeholder", out var ph))
            {
                if (ph.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw eat.Prop("placeholder").Error("expected true or false");
                placeholder = ph.GetBoolean();
            }
            list.Add(new SceneListEntry(i, name, map) { Placeholder = placeholder });
            i++;
        }
        return list;
    }
}
