using System.Reflection;
using System.Runtime.CompilerServices;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Desktop;

/// <summary>What the loading thread prepares for the window: the interface font and decoded images.</summary>
internal sealed record Preload(Drawing.PixelFont? Font, Dictionary<string, Raylib_cs.Image> Images);

/// <summary>
/// Compiles the code of the first frame (the frame loop, the draw list, the drawing) ahead of time,
/// on the loading thread while the window opens, so the first picture is not held up by the JIT
/// (little is left to do there when the build compiled the game to native code).
/// </summary>
internal static class Warmup
{
    private static readonly Type[] FrameTypes =
    [
        typeof(Engine), typeof(Scene), typeof(SceneList), typeof(GameTime), typeof(VirtualInput),
        typeof(RenderList), typeof(CameraSystem), typeof(UiSystem), typeof(UiLayout), typeof(AudioSystem),
        typeof(Transform), typeof(SceneObject), typeof(Behaviour), typeof(Camera), typeof(FollowCamera),
        typeof(Drawing.Renderer), typeof(Drawing.TextureCache), typeof(Drawing.PixelFont), typeof(Drawing.VignetteShader),
        typeof(GameWindow), typeof(GameHost), typeof(ControlMapper), typeof(RaylibDevices), typeof(RunTracker),
        typeof(Audio.SoundDevice), typeof(Letterbox), typeof(UiMapping), typeof(FramePacing),
    ];

    /// <summary>
    /// Starts the runtime's own start-up profile: the methods compiled during a start are noted in a
    /// small file next to the preference store, and the next start compiles them on spare cores before
    /// they are needed.
    /// </summary>
    public static void StartProfile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(ProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a read-only folder only costs the head start
        }
    }

    public const string ProfileFile = "startup.jitprofile";

    /// <summary>The engine's assembly was compiled to native code at build time (see Directory.Build.targets).</summary>
    public static bool CompiledAhead { get; } = HasNativeCode(typeof(Engine).Assembly);

    private static bool HasNativeCode(Assembly assembly)
    {
        try
        {
            using var file = File.OpenRead(assembly.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(file);
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Compiles every method of the game's own assemblies (and the physics library's) on a few
    /// threads while the loading thread builds the first scene, which then finds much of its code ready.</summary>
    public static Task CompileAhead() => Task.Run(() =>
    {
        // the content and engine code first: the loading thread needs it first
        var assemblies = new[] { typeof(Engine).Assembly, typeof(Leapwood.Game.Keys).Assembly, PhysicsSetup.LibraryAssembly, typeof(Warmup).Assembly };
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var types = new List<Type>();
        foreach (var a in assemblies)
        {
            try { types.AddRange(a.GetTypes()); }
            catch (ReflectionTypeLoadException e) { foreach (var t in e.Types) if (t is not null) types.Add(t); }
        }
        int workers = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = workers }, t =>
        {
            if (t.ContainsGenericParameters) return;
            foreach (var m in t.GetMethods(all))
                if (!m.IsAbstract && !m.ContainsGenericParameters) Compile(m.MethodHandle);
            foreach (var c in t.GetConstructors(all))
                if (!c.ContainsGenericParameters) Compile(c.MethodHandle);
        });
    });

    private static void Compile(RuntimeMethodHandle m)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(m);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException or MissingMethodException)
        {
            // nothing to gain for this one
        }
    }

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
        // then every other picture of the game (a few small sheets): decoded here while the window opens,
        // so no level's first visit waits for its pictures
        if (contentRoot is not null)
        {
            foreach (var folder in (string[])["sprites", "tilesets"])
            {
                string dir = Path.Combine(contentRoot, folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*.png", SearchOption.AllDirectories))
                    paths.Add(Path.GetRelativePath(contentRoot, file).Replace(Path.DirectorySeparatorChar, '/'));
            }
        }
        return new Preload(font, Drawing.TextureCache.Decode(contentRoot, paths));
    }
}
