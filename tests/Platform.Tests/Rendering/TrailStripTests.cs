using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using static Veltrane.Platform.Tests.Rendering.RenderTestScene;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class TrailStripTests : IDisposable
{
    private readonly Engine engine = new();

    public TrailStripTests() => MainCamera(new Vector3(0, 10, -10), new Vector3(0, -1, 1));

    public void Dispose() => engine.Dispose();

    private static TrailStrip Skid() => new GameObject("Skid").AddComponent<TrailStrip>();

    private DynamicBatch? Batch() => Frame(engine).Views.Single().Dynamic.SingleOrDefault(b => b.Kind == "trail");

    [Fact]
    public void Points_MakeAFlatRibbonOfTheirWidth_OnTheGround()
    {
        var s = Skid();
        s.Width = 0.4f;
        for (int i = 0; i < 5; i++) s.AddPoint(new Vector3(0, 0, i));

        var batch = Batch()!;

        Assert.Equal(4 * 6, batch.VertexCount);
        Assert.All(batch.Positions.Take(batch.VertexCount), p =>
        {
            Assert.Equal(0f, p.Y, 5);
            Assert.Equal(0.2f, MathF.Abs(p.X), 5);
        });
    }

    [Fact]
    public void Break_StartsANewPiece_WithoutJoiningTheGap()
    {
        var s = Skid();
        s.AddPoint(new Vector3(0, 0, 0));
        s.AddPoint(new Vector3(0, 0, 1));
        s.Break();
        s.AddPoint(new Vector3(0, 0, 10));
        s.AddPoint(new Vector3(0, 0, 11));

        var batch = Batch()!;

        Assert.Equal(2 * 6, batch.VertexCount);
        Assert.DoesNotContain(batch.Positions.Take(batch.VertexCount), p => p.Z > 1.01f && p.Z < 9.99f);
    }

    [Theory]
    // max points, max length, points left of 20 laid 1 m apart
    [InlineData(8, 0f, 8)]
    [InlineData(0, 5.5f, 6)]
    [InlineData(0, 0f, 20)]
    public void Limits_DropTheOldestPoints(int maxPoints, float maxLength, int left)
    {
        var s = Skid();
        s.MaxPoints = maxPoints;
        s.MaxLength = maxLength;
        for (int i = 0; i < 20; i++) s.AddPoint(new Vector3(0, 0, i));

        Assert.Equal(left, s.PointCount);
        Assert.Contains(Batch()!.Positions, p => p.Z == 19f);
    }

    [Fact]
    public void Lifetime_FadesPointsOut_ThenRemovesThem()
    {
        var s = Skid();
        s.Lifetime = 2f;
        s.AddPoint(new Vector3(0, 0, 0));
        s.AddPoint(new Vector3(0, 0, 1));

        engine.RunSeconds(1f);
        var half = Batch()!;
        Assert.InRange(half.Colors[0].A / (float)s.Color.ToColor32().A, 0.4f, 0.6f);

        engine.RunSeconds(1.1f);
        Assert.Equal(0, s.PointCount);
        Assert.Null(Batch());
    }

    [Fact]
    public void FollowTransform_AddsAPointEveryMinDistance()
    {
        var s = Skid();
        s.FollowTransform = true;
        s.MinVertexDistance = 1f;
        for (int i = 0; i <= 40; i++)
        {
            s.Transform.Position = new Vector3(0, 0, i * 0.25f);
            engine.Tick(1f / 45f);
        }

        Assert.Equal(11, s.PointCount); // 0, 1, ... 10 m
    }
}
