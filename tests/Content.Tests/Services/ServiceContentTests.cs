/*
 * Loads the start scene and then the garage in one engine to tell apart what outlives a scene
 * change and what belongs to a scene. The analytics object must stay the same instance and carry
 * the components that the static instance fields point to, while Config.myToast must be replaced.
 * References are therefore taken in the first scene and compared after the second load.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Services;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Content.Tests.Services;

[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class ServiceContentTests
{
    [Fact]
    public void Scenes_GetTheAnalyticsResident_AndEachItsOwnToast()
    {
        Config.ResetToDefaults();
        using var engine = new Engine();
        engine.AddModule(new PreferenceStore(Path.Combine(Path.GetTempPath(), "veltrane-services-" + Guid.NewGuid().ToString("N"))));
        PlatformModules.AddAll(engine);
        ContentCatalog.Register(engine);
        engine.Scenes.Load(ContentCatalog.StartScene);
        engine.Run(3, 1f / 45f);

        var resident = GameObject.Find(ServiceContent.Analytics);
        Assert.NotNull(resident);
        Assert.Same(FirebaseManager.instance, resident.GetComponent<FirebaseManager>());
        Assert.Same(CrossPlatformManager.instance, resident.GetComponent<CrossPlatformManager>());
        Assert.Same(RatingPopupManager.instance, resident.GetComponent<RatingPopupManager>());
        Assert.NotNull(resident.GetComponent<FirebaseMessagingManager>());
        Assert.True(CrossPlatformManager.instance!.hasInitialized);
        // Kept from the first scene; after the next load Config.myToast must exist and be a
        // different object.
        var menuToast = Config.myToast;
        Assert.True(menuToast.Exists());

        engine.Scenes.Load("Garage");
        engine.Run(3, 1f / 45f);
        Assert.True(Config.myToast.Exists());
        Assert.NotSame(menuToast, Config.myToast);
        // Looking the object up by name again shows that the resident survived the load and was
        // not rebuilt.
        Assert.Same(resident, GameObject.Find(ServiceContent.Analytics));
        Assert.Equal(0, engine.ExceptionCount);
    }
}
