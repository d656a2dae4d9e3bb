namespace Veltrane.Platform.Physics;

/// <summary>
/// A terrain's layer weights, row-major [z][x][layer], read-only. PERF: an alphamap blended from a few
/// classes holds only a handful of distinct weights, so each is kept as one byte indexing a table of them
/// (a quarter of the floats' memory) and read back bit for bit; with more than 256 distinct weights the
/// floats are kept as they are.
/// </summary>
public sealed class TerrainWeights
{
    private readonly byte[]? codes;
    private readonly float[] values;

    /// <summary>Takes the weights (copied into the compact form, or kept as given when they do not fit it).</summary>
    public TerrainWeights(float[] weights, int width, int height, int layers)
    {
        ArgumentNullException.ThrowIfNull(weights);
        if (width < 1 || height < 1 || layers < 1)
            throw new ArgumentException("An alphamap needs at least one sample and one layer.");
        if (weights.Length != (long)width * height * layers)
            throw new ArgumentException($"An alphamap of {width} x {height} x {layers} has {(long)width * height * layers} weights, not {weights.Length}.", nameof(weights));
        (Width, Height, Layers) = (width, height, layers);
        (codes, values) = Encode(weights);
    }

    public int Width { get; }
    public int Height { get; }
    public int Layers { get; }

    /// <summary>Number of weights: width × height × layers.</summary>
    public int Length => codes?.Length ?? values.Length;

    /// <summary>The weight at row <paramref name="z"/>, column <paramref name="x"/> of <paramref name="layer"/>.</summary>
    public float this[int z, int x, int layer]
    {
        get
        {
            if ((uint)z >= (uint)Height || (uint)x >= (uint)Width || (uint)layer >= (uint)Layers)
                throw new ArgumentOutOfRangeException(nameof(z), $"Weight [{z}, {x}, {layer}] is outside the {Height} x {Width} x {Layers} alphamap.");
            return this[(z * Width + x) * Layers + layer];
        }
    }

    /// <summary>The weight at a flat index, ((z × width) + x) × layers + layer.</summary>
    public float this[int index] => codes != null ? values[codes[index]] : values[index];

    /// <summary>Bytes held, for memory figures.</summary>
    public long ByteSize => (codes?.LongLength ?? 0) + values.LongLength * sizeof(float);

    private static (byte[]? codes, float[] values) Encode(float[] weights)
    {
        // Keyed by the bits, so that -0 and 0 (and any NaN) come back exactly as given.
        var table = new Dictionary<int, byte>();
        var values = new List<float>();
        var codes = new byte[weights.Length];
        int lastBits = 0;
        byte lastCode = 0;
        bool any = false;
        for (int i = 0; i < weights.Length; i++)
        {
            int bits = BitConverter.SingleToInt32Bits(weights[i]);
            if (any && bits == lastBits) { codes[i] = lastCode; continue; }
            if (!table.TryGetValue(bits, out byte code))
            {
                if (values.Count == 256) return (null, weights);
                code = (byte)values.Count;
                table.Add(bits, code);
                values.Add(weights[i]);
            }
            codes[i] = code;
            (lastBits, lastCode, any) = (bits, code, true);
        }
        return (codes, values.ToArray());
    }
}
