namespace Veltrane.Game.Core;

/// <summary>Sine and cosine from 1024-entry tables over one turn, without interpolation.</summary>
public static class CosSinFast
{
    public static int lookupTableSize = 1024;
    public static float[] mSin = null!;
    public static float[] mCos = null!;
    /// <summary>Table index per radian.</summary>
    public static float mconst;

    /// <summary>Fills both tables; start-up calls it once per process.</summary>
    public static void InitTab()
    {
        mSin = new float[lookupTableSize];
        mCos = new float[lookupTableSize];
        mconst = lookupTableSize / Config.TwoPi;
        float step = Config.TwoPi / lookupTableSize;
        // The angle is accumulated in single precision, entry after entry.
        float angle = 0f;
        for (int i = 0; i < lookupTableSize; i++)
        {
            mSin[i] = MathF.Sin(angle);
            mCos[i] = MathF.Cos(angle);
            angle += step;
        }
    }

    public static float Sine(float radians)
    {
        EnsureTables();
        return mSin[IndexOf(radians)];
    }

    public static float Cose(float radians)
    {
        EnsureTables();
        return mCos[IndexOf(radians)];
    }

    /// <summary>The table entry an angle falls in: wrapped into one turn, index clamped to the table.</summary>
    public static int IndexOf(float radians)
    {
        if (!float.IsFinite(radians)) return 0;
        float twoPi = Config.TwoPi;
        float a = radians - twoPi * MathF.Floor(radians / twoPi);
        a = Math.Clamp(a, 0f, twoPi);
        int index = (int)MathF.Floor(a * mconst);
        return Math.Clamp(index, 0, lookupTableSize - 1);
    }

    // A look-up before start-up filled the tables fills them rather than fail.
    private static void EnsureTables()
    {
        if (mSin == null || mCos == null || mSin.Length != lookupTableSize) InitTab();
    }
}
