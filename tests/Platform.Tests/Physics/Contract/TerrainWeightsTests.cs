/*
 * Checks that TerrainWeights returns the weights it was given, bit for bit, in both its compact
 * and its float storage, and refuses wrong counts and indices.
 */
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Tests.Physics.Contract;

public class TerrainWeightsTests
{
    [Theory]
    [InlineData(5)]     // a blended alphamap: a few distinct weights, kept as a byte each
    [InlineData(300)]   // more distinct weights than a byte can index: kept as floats
    public void Weights_ReadBackBitForBit_AtTheirRowColumnAndLayer(int distinct)
    {
        const int width = 20, height = 10, layers = 3;
        var flat = new float[width * height * layers];
        // The remainder is taken first, so the 600 entries cycle through the chosen number of
        // distinct values; 300 of them occur twice each.
        for (int i = 0; i < flat.Length; i++) flat[i] = i % distinct * 0.1f;
        // Negative zero equals zero under ordinary comparison, so only the bit comparison below
        // notices if its sign is lost.
        flat[^1] = -0f;

        var w = new TerrainWeights(flat, width, height, layers);

        Assert.Equal(flat.Length, w.Length);
        for (int i = 0; i < flat.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(flat[i]), BitConverter.SingleToInt32Bits(w[i]));
        // Order is row, column, layer: (7 * 20 + 13) * 3 + 2 = 461.
        Assert.Equal(flat[(7 * width + 13) * layers + 2], w[7, 13, 2]);
        // Byte storage may hold one byte per weight plus up to 256 floats, here 1624 bytes; plain
        // floats need at least 2400.
        Assert.True(distinct > 256 ? w.ByteSize >= flat.Length * 4L : w.ByteSize <= flat.Length + 256 * 4, $"{w.ByteSize} bytes held");
    }

    [Fact]
    public void Weights_RefuseAWrongCount_AndIndicesOutsideTheGrid()
    {
        Assert.Throws<ArgumentException>(() => new TerrainWeights(new float[10], 2, 2, 2));
        var w = new TerrainWeights(new float[8], 2, 2, 2);
        // Column 2 would map to flat index 4, inside the eight weights, so each index needs its
        // own range check.
        Assert.Throws<ArgumentOutOfRangeException>(() => w[0, 2, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => w[0, 0, 2]);
    }
}
