using Veltrane.Platform.Core;
using Veltrane.Platform.Raylib;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Tests;

/// <summary>What the window tests share: where their pictures go, the window's own thread, the game in a window.</summary>
internal static class WindowShots
{
    public const int Width = 1280, Height = 720;

    /// <summary>The folder named by VELTRANE_SHOTS, by default "shots" beside the test binaries; made when missing.</summary>
    public static string Folder()
    {
        string dir = Environment.GetEnvironmentVariable("VELTRANE_SHOTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs <paramref name="f"/> on a thread of its own and hands back its result; a failure there fails the test.</summary>
    // A GL context belongs to the thread that made it.
    public static T OnWindowThread<T>(Func<T> f)
    {
        T? result = default;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { result = f(); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true, Name = "window" };
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("The window run failed.", failure);
        return result!;
    }

    public static void OnWindowThread(Action a) => OnWindowThread(() => { a(); return 0; });

    /// <summary>How many distinct colours the picture at <paramref name="path"/> holds: a blank one has a handful.</summary>
    public static int Colours(string path) =>
        Texture2D.FromImage(File.ReadAllBytes(path))?.GetPixels32().Select(p => p.Packed).Distinct().Count() ?? 0;

    /// <summary>The game of <see cref="TestGame.Create"/> in a window of <see cref="Width"/> × <see cref="Height"/>, its overlay drawn before each capture.</summary>
    public static RaylibHost OpenGame(string tag, out Engine engine)
    {
        engine = TestGame.Create(tag);
        var host = RaylibHost.TryOpen(engine, new WindowSettings { Width = Width, Height = Height, Resizable = false }, out var error);
        if (host == null)
        {
            engine.Dispose();
            throw new InvalidOperationException("No window: " + error);
        }
        engine.AddModule(new FlushOverlayBeforeCapture());
        return host;
    }
}
