/*
 * Builds the engines, cameras, canvases and widgets that the tests put together into scenes, and
 * clicks on them. A test makes an engine, adds pieces inside a scene callback, then uses
 * ScreenCenter or Click, which find an object through the same UiSystem that handles the input.
 * CallRecorder is the usual target of the buttons and keeps the calls in the order they arrive.
 */
using System.Numerics;

namespace Leapwood.Platform.Tests.UI;

/// <summary>Engines and scene pieces shared by the UI and rendering tests.</summary>
internal static class Harness
{
    public static Engine NewEngine(float width = 1280, float height = 720)
    {
        var engine = new Engine(log: new GameLog { Output = null }) { ScreenSize = new Vector2(width, height) };
        UiSystem.For(engine);
        return engine;
    }

    /// <summary>The viewport that letterboxes a window to 16:9, as the display settings compute it.</summary>
    public static ViewRect Letterbox(float width, float height)
    {
        // Compares the window's shape with 16:9. 1024 x 768 gives 0.75, so the view is 0.75 high
        // and starts at 0.125; 2160 x 1080 gives 1.125, so it is about 0.889 wide and starts near
        // 0.056.
        float scale = width / height / 1.7777778f;
        return scale < 1 ? new ViewRect(0, (1 - scale) * 0.5f, 1, scale) : new ViewRect((1 - 1 / scale) * 0.5f, 0, 1 / scale, 1);
    }

    public static Camera AddCamera(Scene scene, ViewRect viewport)
    {
        var cam = scene.CreateObject("Main Camera").Add<Camera>();
        cam.Viewport = viewport;
        return cam;
    }

    public static SceneObject AddCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        // PopupShower finds its parent through this tag, so it must stay even when the canvas has
        // another name.
        obj.Tag = "Canvas";
        obj.Add<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A widget object under a parent, with its rectangle.</summary>
    public static SceneObject Widget(Scene scene, SceneObject parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(position, 0);
        var r = obj.Add<UiRect>();
        r.Anchor = anchor;
        r.Size = size;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return obj;
    }

    public static Button AddButton(SceneObject obj, SceneObject target, string method, int? argument = null)
    {
        obj.Add<Image>();
        var b = obj.Add<Button>();
        // The method is found by its name at run time. A misspelt name raises no error, so the
        // test would just see no call.
        b.Actions.Add(new ButtonAction(target, method, argument));
        return b;
    }

    public static Vector2 ScreenCenter(Engine engine, SceneObject obj)
    {
        Assert.True(UiSystem.For(engine).TryGetScreenRect(obj, out var px), $"{obj.Name} is on no canvas");
        return px.Center;
    }

    /// <summary>
    /// Presses and releases at the centre without running a frame. The caller must run one before
    /// expecting any action.
    /// </summary>
    public static void Click(Engine engine, SceneObject obj)
    {
        var p = ScreenCenter(engine, obj);
        var ui = UiSystem.For(engine);
        ui.PointerDown(p.X, p.Y);
        ui.PointerUp(p.X, p.Y);
    }
}

/// <summary>Records the button actions and animation-style calls it receives.</summary>
public sealed class CallRecorder : Behaviour
{
    public List<string> calls = new();

    public void levelToLoad(int level) => calls.Add("levelToLoad " + level);

    public void QuitGame() => calls.Add("QuitGame");

    public void restartLevel() => calls.Add("restartLevel");

    public void pauseGame() => calls.Add("pauseGame");
}
