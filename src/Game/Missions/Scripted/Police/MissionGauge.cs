using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// The gauge the chase missions draw under the overlay's score lines, at the right of the screen: a frame
/// with a fill that grows leftwards (the arrest level) or a marker that travels with a distance.
/// </summary>
public sealed class MissionGauge
{
    public Rect frame, fill;
    /// <summary>Right and left ends of the fill inside the frame, from the screen's right edge.</summary>
    public float fillMax, fillMin;

    public float Height => frame.Height;

    public void Layout()
    {
        float w = Config.WidthRatio;
        float a = w * 256f * 0.57f, h = w * 50f * 0.54f;
        fillMin = a * 0.2265625f;
        fillMax = a * 0.96484375f;
        frame = new Rect(Screen.Width - a, frame.Y, a, h);
        fill = new Rect(Screen.Width - fillMin, frame.Y, 0f, h);
    }

    /// <summary>Moves the gauge under the score lines; false (nothing to draw) while a story text shows, outside
    /// the ready and driving steps, or with the interface hidden.</summary>
    public bool Place(Write? write)
    {
        if (!write.Exists() || write.isInstruction || !Config.showGUI) return false;
        if (Config.Step != GameStep.Driving && Config.Step != GameStep.Ready) return false;
        frame.Y = fill.Y = write.labelRectLeft.Y + write.labelRectLeft.Height + 4f * Config.WidthRatio;
        return true;
    }

    /// <summary>A bar for <paramref name="level"/> 0 to 1 whose right end stays put; fill first, frame over it.</summary>
    public void DrawLevel(float level, Texture2D? frameTexture, Texture2D? fillTexture)
    {
        fill.Width = (fillMax - fillMin) * Math.Clamp(level, 0f, 1f);
        fill.X = Screen.Width - fillMin - fill.Width;
        if (fillTexture != null) Gui.DrawTexture(fill, fillTexture);
        if (frameTexture != null) Gui.DrawTexture(frame, frameTexture);
    }

    /// <summary>A marker that moves left as <paramref name="distance"/> nears <paramref name="limit"/>; frame first.</summary>
    public void DrawDistance(float distance, float limit, Texture2D? frameTexture, Texture2D? markerTexture)
    {
        fill.Width = 0.26f * frame.Height;
        fill.X = MarkerX(distance, limit);
        if (frameTexture != null) Gui.DrawTexture(frame, frameTexture);
        if (markerTexture != null) Gui.DrawTexture(fill, markerTexture);
    }

    public float MarkerX(float distance, float limit) =>
        Screen.Width - fillMin - fill.Width / 2f - (fillMax - fillMin) * Math.Clamp(limit > 0f ? distance / limit : 1f, 0f, 1f);
}
