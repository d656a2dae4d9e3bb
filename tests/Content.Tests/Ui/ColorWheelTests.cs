/*
 * Checks the garage's colour wheel and the HUD's fuel gauge by sampling their pixels. The wheel
 * tests go through Pick, which turns an offset from the centre, in radii, into a pixel as the
 * picker does, so they test the pixels a player can choose. The gauge tests fetch the frame and
 * the fill by name from UiPictures and sample them directly.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Content.Tests.Cars;
using Veltrane.Content.Ui;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The garage picker reads the wheel's pixels at (d / R + 1) / 2 × 280 with |d| at most 0.98 R.</summary>
[Collection(CarContentCollection.Name)]
public sealed class ColorWheelTests
{
    /// <summary>
    /// Takes offsets in radii, y upward. An offset of 0.98 gives 1.98 / 2 × 280 = 277.2, so column
    /// 277, and -0.98 gives 2.8, so column 3; a full 1 would give 280, one past the last column.
    /// </summary>
    private static Color Pick(float dx, float dy)
    {
        // The picker's own arithmetic, halves to even.
        int u = (int)MathF.Round((dx + 1f) / 2f * 280f, MidpointRounding.ToEven);
        int v = (int)MathF.Round((dy + 1f) / 2f * 280f, MidpointRounding.ToEven);
        return ColorWheel.Texture.GetPixel(u, v);
    }

    [Fact]
    public void Wheel_Is280Square_PivotUpperRight_ResourceIsTheSameTexture()
    {
        using var engine = new Engine();
        CarContent.Register(engine);
        var tex = engine.Resources.Load<Texture2D>("img/ColorWheel");
        Assert.Same(ColorWheel.Texture, tex);
        Assert.Equal(280, tex!.Width);
        Assert.Equal(280, tex.Height);
        Assert.Equal(new Vector2(1f, 1f), ColorWheel.Pivot);
        Assert.Same(tex, ColorWheel.Sprite.Texture);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]      // right: red
    [InlineData(120f, 0f, 1f, 0f)]    // upper left: green
    [InlineData(240f, 0f, 0f, 1f)]    // lower left: blue
    public void RimAt098_IsTheSaturatedHue_Opaque(float degrees, float r, float g, float b)
    {
        float a = degrees * MathF.PI / 180f;
        var c = Pick(MathF.Cos(a) * 0.98f, MathF.Sin(a) * 0.98f);
        Assert.Equal(1f, c.A, 2);
        // One decimal of precision allows for the sampled pixel being only near the exact angle:
        // 120 degrees lands on pixel (71, 259).
        Assert.Equal(r, c.R, 1);
        Assert.Equal(g, c.G, 1);
        Assert.Equal(b, c.B, 1);
    }

    [Fact]
    public void Centre_IsWhite_Corners_AreClear()
    {
        var centre = Pick(0f, 0f);
        Assert.True(centre.R > 0.97f && centre.G > 0.97f && centre.B > 0.97f && centre.A > 0.99f);
        Assert.Equal(0f, ColorWheel.Texture.GetPixel(0, 0).A);
        Assert.Equal(0f, ColorWheel.Texture.GetPixel(279, 279).A);
    }

    [Fact]
    public void EveryPixelThePickerCanReach_IsOpaque()
    {
        // Adding 0.07f repeatedly need not land exactly on 0.98, so the second loop tests that
        // limit by itself, at each whole degree.
        for (int i = 0; i < 360; i += 3)
            for (float k = 0f; k <= 0.98f; k += 0.07f)
            {
                float a = i * MathF.PI / 180f;
                Assert.Equal(1f, Pick(MathF.Cos(a) * k, MathF.Sin(a) * k).A, 2);
            }
        // 0.98 of the radius in every direction.
        for (int i = 0; i < 360; i++)
        {
            float a = i * MathF.PI / 180f;
            Assert.Equal(1f, Pick(MathF.Cos(a) * 0.98f, MathF.Sin(a) * 0.98f).A, 2);
        }
    }

    [Fact]
    public void Saturation_GrowsOutward()
    {
        // Starts below zero so that the near-white centre, with a saturation of about 0, passes
        // the first strict comparison.
        float last = -1f;
        for (float k = 0f; k <= 0.98f; k += 0.14f)
        {
            Color.RgbToHsv(Pick(0f, k), out _, out float s, out _);
            Assert.True(s > last, $"saturation {s} at {k} after {last}");
            last = s;
        }
    }
}

/// <summary>The HUD draws the fuel fill under the gauge frame: the frame must leave its window clear.</summary>
[Collection(CarContentCollection.Name)]
public sealed class FuelGaugeTests
{
    [Fact]
    public void FuelFrame_WindowIsClear_RimIsOpaque()
    {
        var frame = UiPictures.Get("JaugeFuel");
        float l = 0.2265625f * frame.Width, r = 0.95703125f * frame.Width;
        int y = frame.Height / 2;
        // On a frame 256 wide the window spans columns 58 to 245, and the scan reads 61 to 241 in
        // steps of 5, keeping 3 pixels off each edge.
        for (int x = (int)l + 3; x < (int)r - 3; x += 5) Assert.Equal(0f, frame.GetPixel(x, y).A);
        Assert.Equal(1f, frame.GetPixel(4, y).A, 2);
        Assert.Equal(1f, frame.GetPixel(frame.Width - 4, y).A, 2);
    }

    [Fact]
    public void FuelFill_IsOpaqueAndSameAcross_SoItStretches()
    {
        var fill = UiPictures.Get("JaugeFill");
        for (int y = 0; y < fill.Height; y += 7)
        {
            var a = fill.GetPixel(0, y);
            Assert.Equal(1f, a.A, 2);
            // The fill may change from row to row, but its first and last columns must match
            // exactly.
            Assert.Equal(a, fill.GetPixel(fill.Width - 1, y));
        }
    }
}
