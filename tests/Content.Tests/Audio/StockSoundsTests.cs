/*
 * Checks the synthesised sounds by measuring their samples: level, joins, repeatability and the
 * WAV files written from them. Most theories run once per stock name, and fetch the clip by that
 * name from the shared list. The set of loop names decides which joining rule a sound has to meet.
 */
using Veltrane.Content.Audio;
using Veltrane.Platform.Audio;

namespace Veltrane.Content.Tests.Audio;

/// <summary>The game's own sounds: deterministic, in range, seamless where they loop.</summary>
public class StockSoundsTests
{
    public static TheoryData<string> StockNames()
    {
        // Only the name is passed on, so each sound is reported as a case of its own and its clip
        // is fetched inside the test.
        var data = new TheoryData<string>();
        foreach (var (name, _) in StockSounds.All) data.Add(name);
        return data;
    }

    /// <summary>
    /// Single throws when a name is missing or listed twice, so a duplicate fails here too.
    /// </summary>
    private static AudioClip Stock(string name) => StockSounds.All.Single(s => s.Name == name).Clip();

    /// <summary>
    /// A looping sound left out of this set is held to the one-shot rule, and must then start and
    /// end near silence.
    /// </summary>
    private static readonly HashSet<string> Loops = ["engine-idle", "engine-load", "skid", "siren", "menu-music", "mission-music"];

    [Theory]
    [MemberData(nameof(StockNames))]
    public void StockSound_StaysWellInsideFullScale_AndIsNotSilent(string name)
    {
        var clip = Stock(name);
        float peak = Synth.Peak(clip.Samples);
        float rms = Synth.Rms(clip.Samples);
        // The lower bound catches a sound that is nearly silent, the upper one keeps headroom
        // below full scale at 1.
        Assert.InRange(peak, 0.3f, 0.85f);
        Assert.InRange(rms, 0.02f, 0.5f);
        Assert.Equal(44100, clip.Frequency);
        Assert.Same(clip, Stock(name)); // cached
    }

    [Theory]
    [MemberData(nameof(StockNames))]
    public void StockSound_EndsMeetTheirNeighbours(string name)
    {
        // A loop's last sample must run on into its first like any two neighbours do; a one-shot must
        // start and end near silence. Either way nothing clicks.
        var s = Stock(name).Samples;
        // Holds the largest step between neighbouring samples, so a seam passes if it is no
        // steeper than the steepest place inside the sound.
        float typicalStep = 0f;
        for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        if (Loops.Contains(name))
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep, $"seam jump {MathF.Abs(s[0] - s[^1]):0.0000} > largest step {typicalStep:0.0000}");
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.02f, $"starts at {s[0]}");
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"ends at {s[^1]}");
        }
    }

    [Theory]
    [InlineData("engine-idle", 1f)]
    [InlineData("skid", 2f)]
    [InlineData("siren", 2f)]
    public void StockLoop_SeamIsAsSmoothAsTheRest(string name, float seconds)
    {
        // Compare the jump over the seam with the usual sample-to-sample change of the sound.
        var s = Stock(name).Samples;
        Assert.Equal(seconds, Stock(name).Length, 3);
        // The mean step is a tighter measure than the largest one: with a mean of 0.01, the seam
        // must stay under 0.04.
        double mean = 0;
        for (int i = 1; i < s.Length; i++) mean += MathF.Abs(s[i] - s[i - 1]);
        mean /= s.Length - 1;
        Assert.True(MathF.Abs(s[0] - s[^1]) < 4 * mean, $"seam {MathF.Abs(s[0] - s[^1]):0.0000} vs mean step {mean:0.0000}");
    }

    [Theory]
    [MemberData(nameof(StockNames))]
    public void StockSound_BuiltTwice_IsTheSameSampleForSample(string name)
    {
        // The builder is run afresh and compared with the cached clip, so a sound made from
        // unseeded noise would fail.
        var build = StockSounds.Builders.Single(b => b.Name == name).Build;
        Assert.True(build().Samples.SequenceEqual(Stock(name).Samples));
    }
}

/// <summary>Writes the stock sounds as WAV files so they can be heard and measured.</summary>
public class StockSoundFileTests
{
    [Fact]
    public void WavWriter_WritesEveryStockSound_WithAValidHeader()
    {
        // The variable picks a folder to listen from. The files are left there after the test.
        string folder = Environment.GetEnvironmentVariable("VELTRANE_SOUND_DUMP")
                        ?? Path.Combine(Path.GetTempPath(), "veltrane-stock-sounds");
        Directory.CreateDirectory(folder);
        foreach (var (name, get) in StockSounds.All)
        {
            var clip = get();
            string path = Path.Combine(folder, name + ".wav");
            WavWriter.WriteFile(path, clip);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // A 44-byte header, then two bytes a sample: 44100 samples make 88244 bytes. The
            // sample rate sits at offset 24 and the size of the data at offset 40.
            Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
            Assert.Equal(clip.Frequency, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(clip.Samples.Length * 2, BitConverter.ToInt32(bytes, 40));
        }
    }
}
