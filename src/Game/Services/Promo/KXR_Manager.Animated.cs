/*
 * Turns an animated PNG advert from the data folder into a list of frame textures and keeps each
 * built frame as its own PNG file, so a later load can skip the decoding. LoadAnimatedTextures
 * queues a request, and the head of the queue is the load in progress. Its routine waits for
 * DecodeAnimation on another thread, copies the frames into the advert's texture entry, raises the
 * ready notification, removes the head and starts the next. DecodeAnimation is static and hands
 * back frames, errors and detail lines in a DecodedAnimation, so logging and changes to the
 * manager stay in the routine.
 */
using System.Collections;
using System.Globalization;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Services.Promo;

public partial class KXR_Manager
{
    public static ReadOnlySpan<byte> pngHeader => AnimatedPngDecoder.Signature;

    /// <summary>
    /// The load in progress stays at index 0 until its routine ends, so an empty queue means that
    /// no decoder is running.
    /// </summary>
    [NonSerialized] public List<AnimatedTextureQueueData> animatedTextureLoadQueue = new();
    [NonSerialized] public Routine? activeAnimatedTextureLoadRoutine;

    /// <summary>The header and frames of the file being decoded.</summary>
    [NonSerialized] public AnimatedPngHeader? imageMetaData;
    [NonSerialized] public List<AnimatedPngFrame> frameData = new();

    public static IReadOnlyList<uint> CrcTable => AnimatedPngDecoder.CrcTable;

    /// <summary>
    /// A load remembers this number when it starts. If the number differs once decoding ends, the
    /// result is dropped and the queue is left as it is.
    /// </summary>
    [NonSerialized] private int decodeGeneration;

    /// <summary>Asks for the frames of an animated advert; the ready notification follows when they are in.</summary>
    public void LoadAnimatedTextures(int adTextureId, KXRAdSize adSize, int adOffset)
    {
        if (adTextureId < 0 || adTextureId >= advertTextures.Count) return;
        // Frames loaded earlier are reused, so the notification comes at once and nothing is
        // queued.
        if (advertTextures[adTextureId].animationFrames > 0)
        {
            RaiseAnimatedReady(adTextureId);
            return;
        }
        // The notification of the queued request serves this caller too.
        if (IsAnimatedTextureAlreadyInLoadQueue(adTextureId)) return;
        // The file name is settled now, not when decoding starts. Without an advert it is empty,
        // which DecodeAnimation reports as an error.
        animatedTextureLoadQueue.Add(new AnimatedTextureQueueData { adTextureId = adTextureId, fileName = GetAdFilename(adSize, adOffset) });
        // A count of 1 means the queue was empty before the add. With 2 or more, the running
        // routine starts this request when its turn comes.
        if (animatedTextureLoadQueue.Count == 1) StartNextDecoder();
    }

    public bool IsAnimatedTextureAlreadyInLoadQueue(int adTextureId) => animatedTextureLoadQueue.Any(q => q.adTextureId == adTextureId);

    private void StartNextDecoder()
    {
        var first = animatedTextureLoadQueue[0];
        activeAnimatedTextureLoadRoutine = StartRoutine(AsyncLoadAnimatedTextures(first.adTextureId, DataFiles.Folder?.Path + "/", first.fileName));
    }

    /// <summary>Result of decoding one animated advert off the main thread.</summary>
    internal sealed class DecodedAnimation
    {
        public readonly List<KXRAnimatedFrameData> frames = new();
        public readonly List<string> errors = new();
        public readonly List<string> details = new();
    }

    /// <summary>Decodes one file on the thread pool (or loads its cached frame files), then hands the frames over.</summary>
    public IEnumerator AsyncLoadAnimatedTextures(int adTextureId, string filePath, string fileName)
    {
        // The job works on these local copies, taken before it starts, rather than on manager
        // fields that may change meanwhile.
        int generation = decodeGeneration;
        var folder = DataFiles.Folder;
        bool compress = compressLoadedTextures;
        var job = OffMainThread(() => DecodeAnimation(folder, fileName, compress));
        yield return new WaitUntil(() => job.IsCompleted);
        if (generation != decodeGeneration) yield break;
        // A job that threw is replaced by an empty result with one error line, so the steps below
        // also run after a failure and the queue moves on.
        var result = job.IsCompletedSuccessfully ? job.Result : new DecodedAnimation();
        if (!job.IsCompletedSuccessfully) result.errors.Add("KXR animated advert " + fileName + " could not be decoded: " + job.Exception?.InnerException?.Message);
        foreach (var e in result.errors) Log.Error(e);
        foreach (var d in result.details) Detail(d);
        // The range is checked again because the texture list may have changed during decoding.
        // Without frames, animationFrames keeps its value, so a failed first load can be requested
        // again.
        if (adTextureId >= 0 && adTextureId < advertTextures.Count && result.frames.Count > 0)
        {
            var entry = advertTextures[adTextureId];
            // The list is refilled rather than replaced, so a list handed out earlier by
            // GetAdTextureFrames shows the new frames.
            entry.animatedTextureFrames.Clear();
            entry.animatedTextureFrames.AddRange(result.frames);
            entry.animationFrames = result.frames.Count;
        }
        // Always dequeue, so one bad file never holds up the others.
        RaiseAnimatedReady(adTextureId);
        // The head is removed after the notification. A request made during it brings the count to
        // at least 2, so it cannot start a second decoder beside this routine.
        if (animatedTextureLoadQueue.Count > 0) animatedTextureLoadQueue.RemoveAt(0);
        if (animatedTextureLoadQueue.Count > 0) StartNextDecoder();
        else activeAnimatedTextureLoadRoutine = null;
    }

    /// <summary>
    /// Uses the cached frame files when the whole set exists, otherwise decodes the source and
    /// writes a new set. Problems it expects are returned as error lines with whatever frames were
    /// obtained.
    /// </summary>
    internal static DecodedAnimation DecodeAnimation(DataFolder? folder, string fileName, bool compress)
    {
        var result = new DecodedAnimation();
        if (folder == null || fileName.Length == 0 || !DataFiles.IsValidName(fileName))
        {
            result.errors.Add("KXR animated advert has no cache file: " + fileName);
            return result;
        }
        var bytes = AdvertService.ReadLimited(folder, fileName, AnimatedPngDecoder.MaxFileBytes);
        if (bytes == null)
        {
            result.errors.Add("KXR animated advert file is missing or unreadable: " + fileName);
            return result;
        }
        // The source is read even when its frames are cached, because the frame count and the
        // display times come from it.
        if (!AnimatedPngDecoder.TryGetBasicInfo(bytes, out int total, out var times, out string? error))
        {
            result.errors.Add(error!);
            return result;
        }
        string name = Path.GetFileNameWithoutExtension(fileName);
        // Frame files count from 1: "KXR_1a_animated.png" gives "KXR_1a_animated_frame_1.png" and
        // so on.
        string FrameName(int k) => name + "_frame_" + k.ToString(CultureInfo.InvariantCulture) + ".png";
        // All is true for an empty range, so without the total check a file with zero frames would
        // pass as fully cached.
        if (total > 0 && Enumerable.Range(1, total).All(k => folder.Exists(FrameName(k))))
        {
            // k runs from 1 like the file names, while times is indexed from 0, hence times[k - 1]
            // below.
            for (int k = 1; k <= total; k++)
            {
                var frameBytes = AdvertService.ReadLimited(folder, FrameName(k), AnimatedPngDecoder.MaxCanvasBytes + 1024 * 1024);
                var texture = frameBytes == null ? null : Texture2D.FromImage(frameBytes, FrameName(k));
                if (texture == null) result.errors.Add("KXR failed to load cached animation frame " + FrameName(k));
                else if (compress && !IsPowerOfTwo(texture) && k == 1)
                    result.details.Add($"Cached animation frame {FrameName(k)} cannot be compressed as it's not POT size!");
                // A frame that does not load still holds its place (it shows empty).
                result.frames.Add(new KXRAnimatedFrameData { texture = texture, timeUntilFrameChange = times[k - 1] });
            }
            return result;
        }
        // At least one frame file is missing, so the leftovers are deleted and the set is rebuilt
        // as a whole.
        DeleteAnimationFrames(folder, name + "_frame_*", result.details);
        try
        {
            var (header, frames) = AnimatedPngDecoder.Parse(bytes);
            bool warned = false;
            // Called per finished canvas with a zero-based index. The same PNG bytes go to the
            // cache file and to the texture.
            AnimatedPngDecoder.BuildCanvases(header, frames, (i, frame, canvas) =>
            {
                string frameName = FrameName(i + 1);
                var png = AnimatedPngDecoder.EncodeCanvas(header, canvas);
                folder.WriteAllBytes(frameName, png);
                var texture = Texture2D.FromImage(png, frameName);
                if (texture == null)
                {
                    result.errors.Add("KXR failed to load animation frame " + frameName);
                    // Leaves the callback, not DecodeAnimation: this frame is left out and the
                    // later ones are still built.
                    return;
                }
                if (compress && !IsPowerOfTwo(texture) && !warned)
                {
                    result.errors.Add($"Cached animation frame {frameName} is incorrectly sized for compression!");
                    warned = true;
                }
                result.frames.Add(new KXRAnimatedFrameData { texture = texture, timeUntilFrameChange = frame.Delay });
            });
        }
        catch (AnimatedPngException e)
        {
            // A half-built animation is not shown: the frames gathered so far and the files
            // already written are both dropped.
            result.errors.Add(e.Message);
            result.frames.Clear();
            DeleteAnimationFrames(folder, name + "_frame_*", result.details);
        }
        return result;
    }

    /// <summary>Deletes the matching frame files of the data folder.</summary>
    public void DeleteAnimationFrames(string searchPattern)
    {
        var folder = DataFiles.Folder;
        if (folder == null) return;
        var lines = new List<string>();
        DeleteAnimationFrames(folder, searchPattern, lines);
        foreach (var l in lines) Detail(l);
    }

    /// <summary>
    /// Collects its log lines instead of writing them, because DecodeAnimation calls it off the
    /// main thread. The public overload logs them itself.
    /// </summary>
    private static void DeleteAnimationFrames(DataFolder folder, string pattern, List<string> lines)
    {
        foreach (var n in folder.List(pattern))
        {
            lines.Add("Deleting old KXR frame to be rebuilt: " + Path.Combine(folder.Path, n));
            folder.Delete(n);
        }
    }

    /// <summary>The frames of the advert's texture entry, or null.</summary>
    public static List<KXRAnimatedFrameData>? GetAdTextureFrames(KXRAdSize adSize, int offset, AdData? adData)
    {
        // An advert passed in takes precedence over size and offset. The result is the entry's own
        // list, not a copy, so callers should not change it.
        var m = instance;
        if (!m.Exists() || !m!.storeSupportsKXR) return null;
        var ad = adData ?? m.GetAdDataByChar(adSize, m.GetSlotChar(adSize, offset));
        if (ad == null || ad.adTextureId < 0 || ad.adTextureId >= m.advertTextures.Count) return null;
        return m.advertTextures[ad.adTextureId].animatedTextureFrames;
    }

    public static bool GetBasicPNGInfo(byte[] bytes, out int totalFrames, out List<float> frameTimes) =>
        AnimatedPngDecoder.TryGetBasicInfo(bytes, out totalFrames, out frameTimes, out _);

    public static int PaethPredictor(int a, int b, int c) => AnimatedPngDecoder.PaethPredictor(a, b, c);

    public static byte[] CalculatezlibChecksum(byte[] bytes) => AnimatedPngDecoder.Adler32Bytes(bytes);

    public static byte[] CalculateChunkCRC(byte[] type, byte[] data) => AnimatedPngDecoder.ChunkCrc(type, data);

    public static uint CalculateCRC(byte[] bytes) => AnimatedPngDecoder.Crc32(bytes);

    public static byte[] CompressDatastream(byte[] bytes) => AnimatedPngDecoder.Deflate(bytes);

    public static byte[] DecompressDatastream(byte[] bytes) => AnimatedPngDecoder.Inflate(bytes, (int)AnimatedPngDecoder.MaxCanvasBytes);
}
