/*
 * Checks UiPictures, which hands out textures and sprites by name. The tests compare references to
 * show that repeated requests share one instance, then check slice borders, the error for an
 * unknown name and the look of the brake. Since instances are shared, a test that changed one
 * would change it for the others.
 */
using System.Numerics;
using Veltrane.Content.Tests.Cars;
using Veltrane.Content.Ui;

namespace Veltrane.Content.Tests.Ui;

/// <summary>Pictures are built once and shared; UI sprites of panels keep their corners when sliced.</summary>
[Collection(CarContentCollection.Name)]
public sealed class UiPicturesTests
{
    [Fact]
    public void Pictures_AreBuiltOnce_AndShared()
    {
        Assert.Same(UiPictures.Get("BrakeOn"), UiPictures.Get("BrakeOn"));
        Assert.Same(UiPictures.Sprite("BrakeOn"), UiPictures.Sprite("BrakeOn"));
        Assert.Same(UiPictures.Get("BrakeOn"), UiPictures.Sprite("BrakeOn").Texture);
    }

    [Theory]
    [InlineData("DialogPanel", 28f)]
    [InlineData("Button", 14f)]
    [InlineData("BrakeOff", 0f)]
    public void Sprite_CarriesItsSliceBorder(string name, float border)
    {
        Assert.Equal(new Vector4(border), UiPictures.Sprite(name).Border);
    }

    [Fact]
    public void UnknownPicture_IsRefusedWithItsName()
    {
        // Throws accepts this exact type, so a subclass such as ArgumentNullException would fail.
        var e = Assert.Throws<ArgumentException>(() => UiPictures.Get("NoSuchPicture"));
        Assert.Contains("NoSuchPicture", e.Message);
    }

    [Fact]
    public void Brake_HeldAndFree_LookDifferent()
    {
        var on = UiPictures.Get("BrakeOn"); var off = UiPictures.Get("BrakeOff");
        var a = on.GetPixel(on.Width / 2, on.Height / 4); var b = off.GetPixel(off.Width / 2, off.Height / 4);
        // Sums the three colour differences and ignores alpha: 0.2 in each channel gives 0.6 and
        // passes.
        Assert.True(MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.3f);
    }
}
