namespace Veltrane.Platform.Rendering;

/// <summary>
/// Draws what the <see cref="RenderModule"/> collected. Per frame: <see cref="BeginFrame"/> (the backend may
/// write the real screen size into the display state), <see cref="DrawScene"/>, overlay calls from the GUI
/// stages, then <see cref="EndFrame"/> which presents.
/// </summary>
public interface IRenderBackend : IDisposable
{
    IOverlayRenderer Overlay { get; }
    void BeginFrame(DisplayState display);
    void DrawScene(RenderFrame frame);
    void EndFrame();
}

/// <summary>The backend of headless runs: draws nothing; its overlay records calls.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly NullOverlayRenderer overlay;

    public NullRenderBackend(DisplayState display) => overlay = new NullOverlayRenderer(display);

    public NullOverlayRenderer NullOverlay => overlay;
    public IOverlayRenderer Overlay => overlay;

    /// <summary>The last frame handed over, for tests.</summary>
    public RenderFrame? LastFrame { get; private set; }

    public int FramesDrawn { get; private set; }

    public void BeginFrame(DisplayState display) => overlay.BeginFrame();

    public void DrawScene(RenderFrame frame)
    {
        LastFrame = frame;
        FramesDrawn++;
    }

    public void EndFrame() { }
    public void Dispose() { }
}
