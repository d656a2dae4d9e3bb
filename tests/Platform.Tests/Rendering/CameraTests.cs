/*
 * Checks how cameras map between world and screen, which camera counts as the main one and in what
 * order they draw, and how materials and shaders are shared or copied. Both classes create an
 * engine for every test and dispose it afterwards. Creating an engine also makes it the current
 * one, and static members such as the screen size and quality settings answer for that engine. The
 * camera tests fix the display at 800 by 480, so their expected pixel positions follow from that
 * size.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using static Veltrane.Platform.Tests.Rendering.RenderTestScene;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly Engine engine = new();

    public CameraTests() => RenderModule.For(engine).Display.SetSize(800, 480);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void WorldToScreenPoint_OriginBottomLeft_PlusXRight_PlusYUp()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);

        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));

        // The centre is half of 800 by 480, and Z carries the distance in front of the camera
        // rather than a pixel value.
        Assert.Equal(new Vector3(400, 240, 10), centre);
        Assert.True(right.X > 400f);
        Assert.True(up.Y > 240f);
    }

    [Fact]
    public void TopOfTheView_IsTheTopPixelRow_AtTheVerticalFieldOfView()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        // Half of 90 degrees has a tangent of 1, so at depth 10 the view reaches 10 units up and
        // 10 * 800/480, about 16.67, to the side. These points land exactly on the top and right
        // edges.
        cam.FieldOfView = 90f;

        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10)); // 45 degrees up
        var side = cam.WorldToScreenPoint(new Vector3(10f * 800f / 480f, 0, 10));

        Assert.Equal(480f, top.Y, 2);
        Assert.Equal(800f, side.X, 2);
        Assert.Equal(800f / 480f, cam.Aspect, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(123f, 456f)]
    [InlineData(799f, 5f)]
    public void ScreenPointToRay_PassesThroughTheWorldPointOfThatPixel(float x, float y)
    {
        var cam = MainCamera(new Vector3(5, 3, -2), new Vector3(0.3f, -0.2f, 1f));
        cam.Transform.Rotation *= Angles.Euler(0, 0, 10f); // a little roll

        // The point is taken 25 units deep, and projecting it back must return the same pixel and
        // depth. Comparing directions from the ray's own origin works wherever along the line the
        // ray starts.
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, 25f));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var back = cam.WorldToScreenPoint(world);

        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(25f, back.Z, 3);
    }

    [Fact]
    public void Main_IsTheEnabledCameraTaggedMainCamera()
    {
        // This camera stays enabled but untagged, so the null results below show that there is no
        // fallback to another camera.
        var other = new GameObject("Other").AddComponent<Camera>();
        var main = MainCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }

    [Fact]
    public void LayerCullDistances_NeedsAll32_AndIsCopied()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Throws<ArgumentException>(() => cam.LayerCullDistances = new float[8]);

        var d = new float[32];
        d[3] = 10f;
        cam.LayerCullDistances = d;
        // Changing the source array tests the copy made on assignment, and writing through the
        // property tests the copy made on reading. The value must stay at 10 after both.
        d[3] = 99f;
        cam.LayerCullDistances[3] = 50f;

        Assert.Equal(10f, cam.LayerCullDistances[3]);
    }

    [Fact]
    public void Cameras_DrawInDepthOrder()
    {
        // Created first but with the higher depth, so drawing in creation order would fail the
        // test.
        var late = new GameObject("Late").AddComponent<Camera>();
        late.Depth = 5f;
        var early = MainCamera(Vector3.Zero, Vector3.UnitZ);
        early.Depth = -1f;

        var views = Frame(engine).Views;

        Assert.Equal([early, late], views.Select(v => v.Camera));
    }
}

public sealed class MaterialTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ShaderFind_UnknownName_GivesNull_KnownGivesTheSame()
    {
        Assert.Null(Shader.Find("Custom/Nothing Like This"));
        Assert.Null(Shader.Find(""));
        Assert.Same(Shader.Find("Legacy Shaders/Diffuse"), Shader.Find("Legacy Shaders/Diffuse"));
        var custom = Shader.Register("Test/Glass", ShadingMode.Lit, BlendMode.AlphaBlend);
        Assert.Same(custom, Shader.Find("Test/Glass"));
    }

    [Fact]
    public void NullShader_DrawsWithThePlainLitOne()
    {
        // The failed lookup yields null, and the material stays usable because its effective
        // shader falls back to the plain one.
        var m = new Material { Shader = Shader.Find("No such shader") };
        Assert.Same(Shader.Plain, m.EffectiveShader);
        Assert.False(m.Unlit);
        Assert.False(m.IsTransparent);
    }

    [Fact]
    public void RendererMaterial_IsItsOwnCopy_SharedStaysForOthers()
    {
        var shared = new Material(null, "Beacon") { Color = Color.White };
        var a = RenderTestScene.Box("A", Vector3.Zero, shared);
        var b = RenderTestScene.Box("B", Vector3.One, shared);

        // Reading Material gives the renderer its own copy and puts it in place of the shared one,
        // so even a read changes what SharedMaterial returns.
        a.Material.Color = Color.Red;

        Assert.Equal(Color.Red, a.Material.Color);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void InstantiatedRenderer_GetsItsOwnInstance_NotTheOriginals()
    {
        var a = RenderTestScene.Box("A", Vector3.Zero, new Material());
        // The source already owns an instance at this point, so a clone that merely kept the
        // reference would turn the original blue as well.
        a.Material.Color = Color.Green;

        var copy = EngineObject.Instantiate(a);
        copy.Material.Color = Color.Blue;

        Assert.Equal(Color.Green, a.Material.Color);
        Assert.Equal(Color.Blue, copy.Material.Color);
    }

    [Fact]
    public void TransparentColour_OnABlendedShader_GoesToTheTransparentPass()
    {
        var shadow = new Material(Shader.Find("Unlit/Transparent")) { Color = new Color(0, 0, 0, 0.4f) };
        Assert.True(shadow.IsTransparent);
        Assert.True(shadow.Unlit);
        Assert.True(shadow.RenderQueue > 2500);
    }

    [Fact]
    public void QualityAndScreen_AreStoredPerEngine()
    {
        var display = RenderModule.For(engine).Display;
        display.SetSize(2340, 1080);
        display.Dpi = 400f;
        QualitySettings.SetQualityLevel(7);
        QualitySettings.PixelLightCount = 0;

        Assert.Equal((2340, 1080, 400f), (Screen.Width, Screen.Height, Screen.Dpi));
        // The requested level 7 is beyond the range and ends up as 2.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        // Construction alone switches the current engine, so the next line reads the defaults of
        // the new one and not the values set above.
        using var other = new Engine();
        Assert.Equal((1280, 720, 149f, 1), (Screen.Width, Screen.Height, Screen.Dpi, QualitySettings.GetQualityLevel()));
        // Makes the first engine current again before the second is disposed at the end of the
        // method.
        engine.MakeCurrent();
    }
}
