/*
 * Fills one raw image with an advert chosen by size and offset, and keeps it in step with
 * KXR_Manager. While enabled, the box listens to four manager events, and SetupAdvert is the
 * single way to a shown advert: it runs on enabling, when an image of the box's size arrives, and
 * on a forced change. isTextureAssigned guards it, so clearing that flag is what permits a new
 * setup. Animation starts only when the manager reports decoded frames for activeAdTextureId,
 * after which Update steps through them.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Services.Promo;

/// <summary>
/// An advert box: shows the advert of one slot size and rotation offset on the object's raw image, plays
/// its animation on unscaled time (so it runs on while the game is paused) and opens its link on a click.
/// Empty and invisible until its advert's image is ready.
/// </summary>
public class KXR_Handler : Behaviour
{
    public KXRAdSize adSize = KXRAdSize.Square;

    /// <summary>0 the slot's main advert; 1 and up its extra adverts.</summary>
    public int adOffset;

    [NonSerialized] public int activeId;
    /// <summary>
    /// Index into the manager's advertTextures, −1 for none. Animation events are matched against
    /// it.
    /// </summary>
    [NonSerialized] public int activeAdTextureId = -1;
    [NonSerialized] public string activeUrl = "";
    [NonSerialized] public bool isTextureAssigned;
    [NonSerialized] public bool isActiveTextureAnimated;
    /// <summary>
    /// The frame Update draws next, not the one on screen.
    /// </summary>
    [NonSerialized] public int activeFrameIndex;
    [NonSerialized] public float timeSinceLastFrame;
    [NonSerialized] public float timeUntilNextFrame;
    [NonSerialized] public Button? selfButton;
    [NonSerialized] public RawImage? selfImage;

    private static readonly Color Hidden = new(1f, 1f, 1f, 0f);

    /// <summary>A box object (raw image and this component) under <paramref name="parent"/>, filling it.</summary>
    public static KXR_Handler CreateBox(Transform parent, KXRAdSize size, int offset, string name = "KXRDravo")
    {
        var go = new GameObject(name);
        // Kept inactive while being built, so that Awake finds the raw image and OnEnable already
        // sees the right size and offset.
        go.SetActive(false);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.Stretch();
        go.AddComponent<RawImage>();
        var box = go.AddComponent<KXR_Handler>();
        box.adSize = size;
        box.adOffset = offset;
        go.SetActive(true);
        return box;
    }

    protected override void Awake()
    {
        selfImage = GetComponent<RawImage>();
        // Without a raw image selfImage stays unset, and the other methods test for that, so the
        // box does nothing.
        if (!selfImage.Exists())
        {
            Log.Error("Raw Image component missing on KXR handler object!");
            return;
        }
        selfButton = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        selfButton.OnClick.AddListener(HandleClick);
        selfImage.Texture = null;
        selfImage.Color = Hidden;
    }

    protected override void OnEnable()
    {
        if (!selfImage.Exists()) return;
        KXR_Manager.OnKXRImageDownloaded += OnKXRReady;
        KXR_Manager.OnForceChangeWanted += OnKXRForced;
        KXR_Manager.OnKXRForceReset += OnKXRForceReset;
        KXR_Manager.OnAnimatedTexturesReady += OnKXRAnimationReady;
        // The image may have been ready before this box subscribed, in which case no event would
        // follow for it.
        SetupAdvert();
    }

    protected override void OnDisable()
    {
        KXR_Manager.OnKXRImageDownloaded -= OnKXRReady;
        KXR_Manager.OnForceChangeWanted -= OnKXRForced;
        KXR_Manager.OnKXRForceReset -= OnKXRForceReset;
        KXR_Manager.OnAnimatedTexturesReady -= OnKXRAnimationReady;
        // Lets the next OnEnable set the advert up afresh, which also reports a new impression.
        isTextureAssigned = false;
    }

    /// <summary>
    /// Unsubscribing twice is harmless, since removing a handler that is not in the list does
    /// nothing.
    /// </summary>
    protected override void OnDestroy() => OnDisable();

    /// <summary>Shows the box's advert when its image is ready.</summary>
    public void SetupAdvert()
    {
        // The isTextureAssigned test makes repeated calls harmless: a shown advert is neither
        // replaced nor counted as another impression.
        if (!selfImage.Exists() || isTextureAssigned || !KXR_Manager.IsAdReady(adSize, adOffset)) return;
        // Stops Update from drawing the previous advert's frames over the new texture.
        isActiveTextureAnimated = false;
        var texture = KXR_Manager.GetAdTexture(adSize, adOffset);
        if (texture == null) return;
        selfImage.Texture = texture;
        selfImage.Color = Color.White;
        isTextureAssigned = true;
        var m = KXR_Manager.instance!;
        var ad = m.GetAdDataByChar(adSize, m.GetSlotChar(adSize, adOffset));
        activeId = KXR_Manager.GetAdId(adSize, adOffset, ad);
        activeAdTextureId = KXR_Manager.GetAdTextureId(adSize, adOffset, ad);
        activeUrl = KXR_Manager.GetAdURL(adSize, adOffset, ad);
        m.OnImpression(activeId);
        // Comes after activeAdTextureId is set, because OnKXRAnimationReady drops events for any
        // other id. The static texture shows until then.
        if (KXR_Manager.IsAnimatedAdTexture(adSize, adOffset, ad)) m.LoadAnimatedTextures(activeAdTextureId, adSize, adOffset);
    }

    public void OnKXRReady(KXRAdSize loadedAdSize)
    {
        if (loadedAdSize == adSize) SetupAdvert();
    }

    public void OnKXRForced(KXRAdSize loadedAdSize)
    {
        if (loadedAdSize != adSize) return;
        // Without this SetupAdvert would return at once. If the new image is not ready the old
        // picture stays on the raw image, but HandleClick ignores clicks until a setup succeeds.
        isTextureAssigned = false;
        isActiveTextureAnimated = false;
        activeAdTextureId = -1;
        SetupAdvert();
    }

    public void OnKXRForceReset()
    {
        // Unlike a forced change this does not call SetupAdvert; the box stays empty until a later
        // event or enabling.
        isTextureAssigned = false;
        isActiveTextureAnimated = false;
        activeAdTextureId = -1;
        // An emptied box must not open the old advert's link.
        activeUrl = "";
        activeId = -1;
        if (!selfImage.Exists()) return;
        selfImage.Texture = null;
        selfImage.Color = Hidden;
    }

    public void OnKXRAnimationReady(int adTextureId)
    {
        var m = KXR_Manager.instance;
        // Each subscribed box gets every such event, so foreign ids are skipped. The test for a
        // negative id keeps an empty box, whose own id is −1, from matching.
        if (adTextureId != activeAdTextureId || !m.Exists() || adTextureId < 0 || adTextureId >= m!.advertTextures.Count) return;
        var entry = m.advertTextures[adTextureId];
        if (entry.animationFrames < 1 || entry.animatedTextureFrames.Count < 1) return;
        activeFrameIndex = 0;
        timeSinceLastFrame = 0f;
        isActiveTextureAnimated = true;
        // Shows the frame at once but sets no duration. On a box that has not animated before
        // timeUntilNextFrame is 0, so the next Update draws frame 0 again and starts its time.
        ShowFrame(entry, 0);
    }

    protected override void Update()
    {
        if (!isActiveTextureAnimated) return;
        var m = KXR_Manager.instance;
        if (!m.Exists() || activeAdTextureId < 0 || activeAdTextureId >= m!.advertTextures.Count)
        {
            isActiveTextureAnimated = false;
            return;
        }
        timeSinceLastFrame += GameTime.UnscaledDeltaTime;
        // With a 0.1 s frame and updates of 0.04 s, the sums 0.04 and 0.08 wait and 0.12 moves on.
        // The extra 0.02 is dropped below, so a slow update advances one frame at most.
        if (timeUntilNextFrame > timeSinceLastFrame) return;
        var entry = m.advertTextures[activeAdTextureId];
        // The smaller of the stated count and the list's length keeps the index inside the list.
        int count = Math.Min(entry.animationFrames, entry.animatedTextureFrames.Count);
        if (count < 1) return;
        if (activeFrameIndex >= count) activeFrameIndex = 0;
        var frame = ShowFrame(entry, activeFrameIndex);
        timeUntilNextFrame = frame.timeUntilFrameChange;
        timeSinceLastFrame = 0f;
        // Wraps to the start: three frames run 0, 1, 2, 0.
        activeFrameIndex = (activeFrameIndex + 1) % count;
    }

    /// <summary>
    /// The caller must pass an index within the list; both callers check the count first.
    /// </summary>
    private KXRAnimatedFrameData ShowFrame(KXRTextureData entry, int index)
    {
        var frame = entry.animatedTextureFrames[index];
        selfImage!.Texture = frame.texture;
        selfImage.Color = Color.White;
        return frame;
    }

    public void HandleClick()
    {
        // The flag matters besides the link, because a disabled box or one awaiting a forced
        // change still holds its old activeUrl.
        if (!selfImage.Exists() || !isTextureAssigned || string.IsNullOrEmpty(activeUrl)) return;
        var m = KXR_Manager.instance;
        if (!m.Exists()) return;
        m!.OnClick(activeId);
        m.OpenURL(activeUrl);
    }
}
