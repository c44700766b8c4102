using System.Reflection;
using System.Runtime.CompilerServices;
using Leapwood.Platform;

namespace Leapwood.Desktop;

/// <summary>What the loading thread prepares for the window: the interface font and decoded images.</summary>
internal sealed record Preload(Drawing.PixelFont? Font, Dictionary<string, Raylib_cs.Image> Images);

/// <summary>
/// Compiles the code of the first frame (the frame loop, the draw list, the drawing) ahead of time,
/// on the loading thread while the window opens, so the first picture is not held up by the JIT.
/// </summary>
internal static class Warmup
{
    private static readonly Type[] FrameTypes =
    [
        typeof(Engine), typeof(Scene), typeof(SceneManager), typeof(GameTime), typeof(VirtualInput),
        typeof(RenderList), typeof(CameraSystem), typeof(UiSystem), typeof(UiLayout), typeof(AudioSystem),
        typeof(Transform), typeof(SceneObject), typeof(Behaviour), typeof(Camera), typeof(FollowCamera),
        typeof(Drawing.Renderer), typeof(Drawing.TextureCache), typeof(Drawing.PixelFont), typeof(Drawing.VignetteShader),
        typeof(GameWindow), typeof(GameHost), typeof(ControlMapper), typeof(RaylibDevices), typeof(RunTracker),
        typeof(Audio.SoundDevice), typeof(Letterbox), typeof(UiMapping), typeof(FramePacing),
    ];

    public static Preload Prepare(Engine engine, string? contentRoot)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in FrameTypes)
        {
            foreach (var m in t.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // nothing to gain for this one
                }
            }
        }
        // the draw list of the first scene, built once: its buffers and layout code are ready, and it
        // names the images the first frame needs, decoded here rather than on the window's thread
        var list = RenderList.For(engine);
        list.Build();
        var font = Drawing.PixelFont.Load(contentRoot);
        var paths = new List<string>();
        if (font is not null) paths.Add(font.TexturePath);
        foreach (ref readonly var d in list.World)
        {
            if (d.Sprite is not null) paths.Add(d.Sprite.TexturePath);
            if (d.Source is TileLayerRenderer { Tileset: { } set }) paths.Add(set.TexturePath);
        }
        foreach (ref readonly var u in list.Ui)
            if (u.Sprite is not null) paths.Add(u.Sprite.TexturePath);
        return new Preload(font, Drawing.TextureCache.Decode(contentRoot, paths));
    }
}
