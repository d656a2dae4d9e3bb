/*
 * Tests AudioSource playback by stepping an Engine through fixed frames and comparing each
 * source's Time, IsPlaying and gain with the simulated seconds. AudioTest builds the clips,
 * sources and listeners used here and in the mixing tests. Its helpers take no engine, so a test
 * creates the Engine first and disposes it at the end. Play, Pause, Stop and the other calls
 * change a source's state between frames or inside one, and the frames that follow move its clock.
 * The one-shot tests also read the module's counts, because those sounds have no clock of their
 * own on the source.
 */
using System.Numerics;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Audio;

internal static class AudioTest
{
    /// <summary>
    /// One frame is 0.02 s. Durations passed to Advance should be multiples of it, as 0.5 s is 25
    /// frames; otherwise the rounding there shifts the expected times.
    /// </summary>
    public const float Dt = 1f / 50f;

    /// <summary>A silent clip of <paramref name="seconds"/> at 22050 Hz.</summary>
    public static AudioClip Clip(float seconds, string name = "test") =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * 22050)], 1, 22050);

    /// <summary>
    /// The settings arrive after AddComponent, so the component first exists without a clip. A null
    /// clip is allowed and serves the tests that play only one-shots or expect Play to refuse.
    /// </summary>
    public static AudioSource Source(AudioClip? clip, Vector3 position = default, bool loop = false)
    {
        var go = new GameObject("Speaker");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    public static AudioListener Listener(Vector3 position = default)
    {
        var go = new GameObject("Ears");
        go.Transform.Position = position;
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Rounds the frame count because a float division can land just under a whole number, and
    /// truncating it would lose a frame. Less than half a frame runs none.
    /// </summary>
    public static void Advance(this Engine engine, float seconds) => engine.Run((int)MathF.Round(seconds / Dt), Dt);
}

/// <summary>Playback over simulated time, with no sound device.</summary>
public class AudioSourcePlaybackTests
{
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1.0f)]
    [InlineData(0.5f, 0.25f)]
    public void Play_TimeAdvancesByRealTimeTimesPitch(float pitch, float expected)
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(3f));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        engine.Advance(0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(expected, s.Time, 3);
    }

    [Fact]
    public void Play_WithoutLoop_StopsAtClipEnd_AndRewinds()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(1f));
        s.Play();
        engine.Advance(0.9f);
        Assert.True(s.IsPlaying);
        // The total is now 1.1 s against a 1 s clip. The end must clear IsPlaying, put Time back
        // to 0 and take the source off the module's sounding list, not just silence it.
        engine.Advance(0.2f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(0, AudioModule.Of(engine).SoundingCount);
    }

    [Fact]
    public void Play_Looping_WrapsAndKeepsPlaying()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(1f), loop: true);
        s.Play();
        // Two and a half passes over a 1 s clip leave the position at 0.5 s.
        engine.Advance(2.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void PlayDelayed_StartsAfterTheDelay()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(2f));
        s.PlayDelayed(0.5f);
        engine.Advance(0.4f);
        Assert.Equal(0f, s.Time);
        Assert.Equal(0f, s.EffectiveGain);
        // 0.7 s in total minus the 0.5 s delay gives 0.2 s of playback. During the delay both the
        // position and the gain stay at 0.
        engine.Advance(0.3f);
        Assert.Equal(0.2f, s.Time, 3);
        Assert.Equal(1f, s.EffectiveGain);
    }

    [Fact]
    public void ListenerPause_FreezesSources_ExceptThoseThatIgnoreIt()
    {
        using var engine = new Engine();
        var music = AudioTest.Source(AudioTest.Clip(5f));
        var click = AudioTest.Source(AudioTest.Clip(5f));
        click.IgnoreListenerPause = true;
        music.Play();
        click.Play();
        engine.Advance(0.5f);
        AudioListener.Pause = true;
        engine.Advance(1f);
        // The second spent under the pause counts only for the source that ignores it: 0.5 + 1 =
        // 1.5 s for click, while music holds at 0.5 and later resumes from there.
        Assert.Equal(0.5f, music.Time, 3);
        Assert.Equal(0f, music.EffectiveGain);
        Assert.Equal(1.5f, click.Time, 3);
        Assert.True(click.EffectiveGain > 0f);
        AudioListener.Pause = false;
        engine.Advance(0.5f);
        Assert.Equal(1.0f, music.Time, 3);
    }

    [Fact]
    public void ListenerPause_SourceStartedDuringIt_WaitsUntilLifted()
    {
        using var engine = new Engine();
        AudioListener.Pause = true;
        var s = AudioTest.Source(AudioTest.Clip(5f));
        s.Play();
        engine.Advance(1f);
        // IsPlaying tells that playback was asked for, not that the clock moves: it is already
        // true here while Time stays at 0 until the pause lifts.
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        AudioListener.Pause = false;
        engine.Advance(0.5f);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void TimeScaleZero_SourcesKeepPlaying()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f));
        s.Play();
        // Sources follow the unscaled frame time, so stopping game time does not stop sound; a
        // game that wants silence has to pause the listener or the sources.
        engine.Clock.TimeScale = 0f;
        engine.Advance(1f);
        Assert.Equal(1f, s.Time, 3);
    }

    [Fact]
    public void PlayCalledDuringAFrame_IsNotAdvancedInThatFrame()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f));
        var starter = s.GameObject.AddComponent<StartOnFirstUpdate>();
        starter.Target = s;
        engine.Tick(AudioTest.Dt);
        Assert.True(s.IsPlaying);
        // A Play made inside a frame starts counting with the next one. A Play made between frames
        // is counted from the frame that follows, so both lose no time and gain none.
        Assert.Equal(0f, s.Time);
        engine.Tick(AudioTest.Dt);
        Assert.Equal(AudioTest.Dt, s.Time, 4);
    }

    private sealed class StartOnFirstUpdate : Behaviour
    {
        public AudioSource? Target;
        protected internal override void Update()
        {
            Target!.Play();
            // Runs once only. Another Play on the next frame would restart the clip and hold Time
            // at 0.
            Enabled = false;
        }
    }

    private sealed class ClickOnDraw : EngineModule
    {
        public AudioSource? Target;
        protected internal override void Draw(DrawStage stage)
        {
            // Draw receives a stage, and acting on one of them, then clearing Target, keeps this
            // to a single Play; a repeat would restart the sound.
            if (stage != DrawStage.Ui || Target == null) return;
            Target.Play();
            Target = null;
        }
    }

    [Fact]
    public void FirstPlay_InsideAnotherModulesPass_AddsTheAudioModuleSafely()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f));
        // No audio module exists yet. The Play in Draw has to add it while the engine is in the
        // middle of a frame, which must neither disturb that pass nor leave a second module
        // behind.
        engine.AddModule(new ClickOnDraw { Target = s });
        engine.Tick(AudioTest.Dt);
        Assert.Equal(0, engine.ExceptionCount);
        Assert.True(s.IsPlaying);
        engine.Advance(0.5f);
        Assert.Equal(0.5f, s.Time, 3);
        Assert.Single(engine.Modules.OfType<AudioModule>());
    }

    [Fact]
    public void PauseAndUnPause_HoldThePosition_PlayRestarts()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f));
        s.Play();
        engine.Advance(1f);
        s.Pause();
        Assert.False(s.IsPlaying);
        engine.Advance(1f);
        Assert.Equal(1f, s.Time, 3);
        s.UnPause();
        engine.Advance(0.5f);
        Assert.Equal(1.5f, s.Time, 3);
        // Play on a source that is already running begins again at 0, whereas UnPause above went
        // on from the held 1 s.
        s.Play();
        engine.Advance(0.2f);
        Assert.Equal(0.2f, s.Time, 3);
    }

    [Theory]
    [InlineData(false, 2.5f, 2f)]   // clamped to the length
    [InlineData(true, 2.5f, 0.5f)]  // wrapped
    [InlineData(true, -0.5f, 1.5f)]
    [InlineData(false, -1f, 0f)]
    public void Time_Set_ClampsOrWrapsToTheClip(bool loop, float set, float expected)
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(2f), loop: loop);
        // Loop is set before Time because it decides the rule: on this 2 s clip 2.5 wraps to 0.5
        // or clamps to 2, and -0.5 wraps to 1.5. The setter works without a Play.
        s.Time = set;
        Assert.Equal(expected, s.Time, 4);
    }

    [Fact]
    public void Time_SetWhileStopped_NextPlayStartsThere_StopRewinds()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(10f), loop: true);
        s.Time = 4f;
        s.Play();
        engine.Advance(1f);
        // 4 s set beforehand plus 1 s played. A position chosen while stopped survives Play, but
        // Stop discards it.
        Assert.Equal(5f, s.Time, 3);
        s.Stop();
        Assert.Equal(0f, s.Time);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void DisableAndDestroy_StopTheSource()
    {
        using var engine = new Engine();
        var a = AudioTest.Source(AudioTest.Clip(5f));
        var b = AudioTest.Source(AudioTest.Clip(5f));
        a.Play();
        b.Play();
        engine.Advance(0.5f);
        // Two ways out are covered: switching off the component alone and destroying the whole
        // object. Both must also leave the module's sounding list.
        a.Enabled = false;
        EngineObject.Destroy(b.GameObject);
        engine.Advance(0.5f);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        Assert.Equal(0, AudioModule.Of(engine).SoundingCount);
    }

    [Fact]
    public void PlayOnAwake_PlaysWhenEnabled_AlsoWhenTheClipCameAfterAdding()
    {
        using var engine = new Engine();
        var go = new GameObject("Music");
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = true;
        s.Clip = AudioTest.Clip(5f);
        Assert.False(s.IsPlaying);
        // AddComponent ran before the flag and the clip were set, so the automatic start has to
        // wait for the first frame. Later activations find both in place and play at once, without
        // a tick.
        engine.Tick(AudioTest.Dt);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_StandsDownWhenStoppedBeforeItsFirstFrame()
    {
        using var engine = new Engine();
        var s = new GameObject("Music").AddComponent<AudioSource>();
        s.PlayOnAwake = true;
        s.Clip = AudioTest.Clip(5f);
        // Nothing is playing yet, so this Stop has only the pending automatic start to cancel.
        s.Stop(); // a game setting that mutes music, read in another component's Awake
        engine.Tick(AudioTest.Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ChangingTheClip_StopsTheSource()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f));
        s.Play();
        engine.Advance(0.5f);
        // Besides stopping, the change drops the old position: the next Play reaches 0.5 s, not 1
        // s.
        s.Clip = AudioTest.Clip(3f, "other");
        Assert.False(s.IsPlaying);
        s.Play();
        engine.Advance(0.5f);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Play_OnADisabledSourceOrWithoutAClip_DoesNothingAndSaysSo()
    {
        using var engine = new Engine();
        var lines = new List<string>();
        // Other tests log from other threads meanwhile: guard the list and look at a copy.
        void Sink(string line, bool _) { lock (lines) lines.Add(line); }
        // The event is static and outlives the test, so the handler must be removed in the finally
        // block even when an assertion fails.
        Log.LineWritten += Sink;
        try
        {
            var noClip = AudioTest.Source(null);
            noClip.Play();
            var off = AudioTest.Source(AudioTest.Clip(1f));
            off.Enabled = false;
            off.Play();
            Assert.False(noClip.IsPlaying);
            Assert.False(off.IsPlaying);
            string[] seen;
            lock (lines) seen = lines.ToArray();
            // Searches for a phrase instead of counting lines, since lines from tests running in
            // parallel may be in the list too.
            Assert.Contains(seen, l => l.Contains("no clip"));
            Assert.Contains(seen, l => l.Contains("cannot play"));
        }
        finally { Log.LineWritten -= Sink; }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Settings_RefuseNonFiniteValues(float bad)
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(1f));
        // NaN makes ordinary range comparisons false and could slip through a clamp, after which
        // sums built on it stay NaN. The setters therefore have to throw, and do so without
        // playback.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Volume = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Pitch = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Time = bad);
    }

    [Fact]
    public void Instantiate_CopyKeepsSettings_NotPlayback()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f), loop: true);
        s.Volume = 0.4f;
        s.Play();
        engine.Advance(0.5f);
        var copy = EngineObject.Instantiate(s);
        Assert.Same(s.Clip, copy.Clip);
        Assert.Equal(0.4f, copy.Volume);
        Assert.False(copy.IsPlaying);
        // The copy runs on its own clock: it reaches 0.5 s while the first source, 0.5 s ahead,
        // reaches 1 s.
        copy.Play();
        engine.Advance(0.5f);
        Assert.Equal(0.5f, copy.Time, 3);
        Assert.Equal(1f, s.Time, 3);
    }
}

/// <summary>One-shots: overlapping, pooled, tied to their source.</summary>
public class AudioOneShotTests
{
    [Fact]
    public void PlayOneShot_Overlaps_EndsWithItsClip_SourceReportsPlayingMeanwhile()
    {
        using var engine = new Engine();
        // One-shots bring their own clip, so the source needs none and still counts as playing
        // while one of them sounds.
        var s = AudioTest.Source(null);
        var clip = AudioTest.Clip(0.5f);
        s.PlayOneShot(clip);
        engine.Advance(0.2f);
        s.PlayOneShot(clip, 0.5f);
        var module = AudioModule.Of(engine);
        Assert.Equal(2, module.OneShotCount);
        Assert.True(s.IsPlaying);
        // The first shot ends at 0.5 s and the second, started at 0.2 s, at 0.7 s. The checks at
        // 0.6 s and 0.8 s therefore find one left and then none.
        engine.Advance(0.4f);
        Assert.Equal(1, module.OneShotCount);
        engine.Advance(0.2f);
        Assert.Equal(0, module.OneShotCount);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, module.SoundingCount);
    }

    [Fact]
    public void PlayOneShot_PoolFull_OldestGivesWay()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(null);
        var clip = AudioTest.Clip(5f);
        for (int i = 0; i < 100; i++) s.PlayOneShot(clip);
        var module = AudioModule.Of(engine);
        // The pool is capped at 32. No frame has run and the clip lasts 5 s, so the drop from 100
        // comes from the cap and not from shots ending.
        Assert.Equal(32, module.OneShotCount);
        engine.Advance(0.1f);
        s.Stop();
        Assert.Equal(0, module.OneShotCount);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void FramePass_WithManyLoopsAndOneShots_AllocatesNothing()
    {
        using var engine = new Engine();
        AudioTest.Listener();
        var clip = AudioTest.Clip(1f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 12; i++)
        {
            var s = AudioTest.Source(clip, new Vector3(i * 3f, 0, 5f), loop: true);
            s.SpatialBlend = 1f;
            s.Play();
            sources.Add(s);
        }
        engine.Advance(0.2f);
        var module = AudioModule.Of(engine);
        foreach (var s in sources) s.PlayOneShot(clip, 0.5f);
        // A pass outside the measurement lets the fresh one-shots do their first-time work.
        // Calling FrameEnd directly, not Tick, keeps other engine work out of the count.
        module.FrameEnd();
        // Counts this thread only, so tests running in parallel do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Steps the pitch from 0.8 to 1.7 over the sources in turn, so the passes handle
            // changing settings and not just an idle state.
            sources[i % sources.Count].Pitch = 0.8f + i % 10 * 0.1f;
            module.FrameEnd();
        }
        // The difference is taken before Assert.Equal runs, so nothing the assertion allocates is
        // counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
