using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Shows the frames per second of the last frame (real time, whatever the time scale).</summary>
public class FPSCounter : Behaviour
{
    /// <summary>The last computed frames per second.</summary>
    public int avgFrameRate;

    public TextLabel display_Text;

    // the label's texts, made once per rate so that the label allocates nothing frame after frame
    private static readonly string?[] Texts = new string?[1001];

    public override void OnFrame()
    {
        float frame = Time.RealDeltaTime;
        // a frame of no measurable length shows 0 rather than an endless rate
        avgFrameRate = frame > 0 ? (int)(1f / frame) : 0;
        display_Text.Text = TextFor(avgFrameRate);
    }

    private static string TextFor(int rate)
    {
        if (rate < 0 || rate >= Texts.Length) return rate.ToString(CultureInfo.InvariantCulture) + " FPS";
        return Texts[rate] ??= rate.ToString(CultureInfo.InvariantCulture) + " FPS";
    }
}
