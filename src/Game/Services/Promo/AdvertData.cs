using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Services.Promo;

/// <summary>The live advert data: one slot per advert size.</summary>
public sealed class AdJsonFileData
{
    public List<AdSlotData> slotInts = new();
}

/// <summary>The adverts of one size and where its rotation stands.</summary>
public sealed class AdSlotData
{
    /// <summary>The <see cref="KXRAdSize"/> value.</summary>
    public int slotInt;

    public List<AdData> advert = new();

    /// <summary>Index of the slot's current main advert.</summary>
    public int lastSlotId;

    /// <summary>Index from which the extra adverts are taken.</summary>
    public int lastBackscreenId;
}

/// <summary>One advert as the server lists it, with the state of its image.</summary>
public sealed class AdData
{
    public AdData() { }

    public AdData(char slotChar) => this.slotChar = slotChar;

    public int adUniqueId;
    public char slotChar;

    /// <summary>Cache file name without the "KXR_" prefix: size, letter, "_animated" when animated, extension.</summary>
    public string fileName = "";

    public bool hasAnimatedImage, isTextureFileCached, isTextureReady, isInstalled, isSelf, isActive, isDownloading;

    /// <summary>Server time stamps: the one the cached image was loaded for, and the latest.</summary>
    public long lastUpdated, newUpdateTime;

    public string imgUrl = "", adUrl = "", packageName = "";

    /// <summary>Index into <see cref="KXR_Manager.advertTextures"/>; −1 when no image is loaded.</summary>
    public int adTextureId = -1;
}

/// <summary>The advert data file as downloaded.</summary>
public sealed class JsonFileData
{
    public List<JsonSlotData> slots = new();
}

/// <summary>One record of the advert data file.</summary>
public sealed class JsonSlotData
{
    public string? slotid;
    public int adid;
    public long updatetime;
    public bool active;
    public string? adurl, imgurl, animated_imgurl;
}

/// <summary>One loaded advert image, addressed by its index in <see cref="KXR_Manager.advertTextures"/>.</summary>
public sealed class KXRTextureData
{
    public Texture2D? staticTexture;
    public List<KXRAnimatedFrameData> animatedTextureFrames = new();
    public int animationFrames;
}

/// <summary>One frame of an animated advert.</summary>
public sealed class KXRAnimatedFrameData
{
    public Texture2D? texture;

    /// <summary>Seconds the frame stays.</summary>
    public float timeUntilFrameChange;
}

/// <summary>An animated advert waiting to be decoded.</summary>
public sealed class AnimatedTextureQueueData
{
    public int adTextureId;

    /// <summary>The cached advert file, "KXR_" + <see cref="AdData.fileName"/>.</summary>
    public string fileName = "";
}

/// <summary>An empty marker component.</summary>
public sealed class KXRPerso : Veltrane.Platform.Core.Behaviour { }
