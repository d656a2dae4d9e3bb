using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Veltrane.Platform.Raylib;

/// <summary>
/// A small window that shows one message the player must see when the game cannot start (the console may
/// be hidden), until a key, a click, closing it, or a time limit.
/// </summary>
public static class MessageWindow
{
    private const int Width = 760, Height = 260, FontSize = 20, Margin = 24;

    /// <summary>
    /// Shows <paramref name="message"/>; saves it as a PNG at <paramref name="screenshot"/> when given. False
    /// when there is no display or a window is already open.
    /// </summary>
    public static bool Show(string message, string? screenshot = null, double seconds = 30)
    {
        if (!RaylibHost.DisplayAvailable) return false;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(0);
        Raylib_cs.Raylib.InitWindow(Width, Height, "Veltrane");
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        try
        {
            Raylib_cs.Raylib.SetExitKey(Raylib_cs.KeyboardKey.Null);
            Raylib_cs.Raylib.SetTargetFPS(30);
            var lines = Wrap(Log.Printable(message), Width - 2 * Margin);
            lines.Add("");
            lines.Add("Press any key to close.");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool shot = screenshot == null;
            while (!Raylib_cs.Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new RColor(24, 26, 32, 255));
                for (int i = 0; i < lines.Count; i++)
                {
                    var colour = i == lines.Count - 1 ? new RColor(150, 156, 170, 255) : new RColor(240, 240, 240, 255);
                    Raylib_cs.Raylib.DrawText(lines[i], Margin, Margin + i * (FontSize + 8), FontSize, colour);
                }
                if (!shot) shot = Save(screenshot!);
                Raylib_cs.Raylib.EndDrawing();
                if (clock.Elapsed.TotalSeconds > 0.5 &&
                    (Raylib_cs.Raylib.GetKeyPressed() != 0 || Raylib_cs.Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))) break;
            }
            return true;
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    private static bool Save(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rows = new Color32[w * h];
            unsafe { new ReadOnlySpan<Color32>(image.Data, w * h).CopyTo(rows); }
            File.WriteAllBytes(path, new Texture2D(w, h, Texture2D.FlipRows(rows, w, h), "Message").EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {path} cannot be written: {e.Message}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        return true;
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var whole in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A long path has no spaces to break at: it is cut where it reaches the edge.
            string word = whole;
            while (word.Length > 1 && Raylib_cs.Raylib.MeasureText(word, FontSize) > width)
            {
                int fit = word.Length - 1;
                while (fit > 1 && Raylib_cs.Raylib.MeasureText(word[..fit], FontSize) > width) fit--;
                if (line.Length > 0) { lines.Add(line); line = ""; }
                lines.Add(word[..fit]);
                word = word[fit..];
            }
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib_cs.Raylib.MeasureText(next, FontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
