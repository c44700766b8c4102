using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The level's best time on the level-complete popup: the label reads <see cref="prefix"/> followed by
/// the stored time text of the running level, and follows the record while the popup shows (the finish
/// stores a new record just before the popup opens).
/// </summary>
public class LevelBestTime : Behaviour
{
    public TextLabel label;

    public string prefix = "Best ";

    private string _key = "";
    private string? _shown;

    public override void OnStart()
    {
        int n = Scenes.ActiveBuildIndex;
        _key = Keys.HasBestTime(n) ? Keys.BestTimeText(n) : "";
    }

    public override void OnFrame()
    {
        if (_key.Length == 0 || label.IsAbsent()) return;
        string best = Prefs.GetString(_key);
        if (ReferenceEquals(best, _shown)) return;
        _shown = best;
        // written into the label's own buffer: the popup opens in the middle of play
        int length = prefix.Length + best.Length;
        if (length > 128)
        {
            label.Text = prefix + best;
            return;
        }
        Span<char> text = stackalloc char[length];
        prefix.CopyTo(text);
        best.CopyTo(text[prefix.Length..]);
        label.SetText(text);
    }
}
