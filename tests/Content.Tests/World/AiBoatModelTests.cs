/*
 * Loads the city scene in a headless engine, lays a two-checkpoint route over the harbour and lets
 * an AI boat sail it. The first stretch of frames lets the boat settle so that its float height
 * and hull depth can be measured, and the second gives it time to finish the route. The game's
 * Config is static, so it is reset before the engine starts and again in the finally block, which
 * runs before the engine is disposed.
 */
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;

namespace Veltrane.Content.Tests.World;

/// <summary>The AI boat on the city's harbour: it sails its route floating on the drawn water.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class AiBoatModelTests
{
    [Fact]
    public void Boat_OnTheHarbour_SailsItsRouteWithHullInTheWater()
    {
        Config.ResetToDefaults();
        // A folder with a fresh GUID keeps this run's stored preferences apart from those of other
        // runs.
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-boat-" + Guid.NewGuid().ToString("N"));
        using var engine = new Engine();
        try
        {
            engine.AddModule(new PreferenceStore(dir));
            PlatformModules.AddAll(engine);
            ContentCatalog.Register(engine);
            engine.Scenes.Load("FreeFlight");
            engine.Run(5, 0.02f);

            var harbour = CityScene.Plan.Water.Single(w => w.Name == "Harbour");
            var c = harbour.Triggers[0].Volume.Center;
            var checks = new AIChecks[2];
            for (int i = 0; i < 2; i++)
            {
                var go = new GameObject("BoatCheck" + i);
                go.Transform.Position = new Vector3(c.X, 0f, c.Z + 20f + 20f * i);
                checks[i] = go.AddComponent<AIChecks>();
                checks[i].minDistanceOK = 8f;
            }
            checks[0].nextId = checks[1];
            // The boat starts 6 m above the surface, so the height check below passes only if the
            // boat model itself brings it down to the water line.
            var boat = AiBoatModel.Create(checks[0], new Vector3(c.X, harbour.SurfaceY + 6f, c.Z), maxSpeed: 6f);

            engine.Run(150, 0.02f);
            Assert.False(boat.isFinnish);
            Assert.Equal(harbour.SurfaceY + AiBoatModel.WaterLine, boat.Transform.Position.Y, 1);
            var hull = boat.GetComponent<BoxCollider>()!;
            float bottom = boat.Transform.Position.Y + hull.Center.Y - hull.Size.Y / 2f;
            // Draught is the surface height minus the hull's underside. The underside is the
            // collider's centre less half its height, so the sum holds for an unscaled, level
            // boat.
            Assert.InRange(harbour.SurfaceY - bottom, 0.2f, 0.5f);

            engine.Run(450, 0.02f);
            Assert.True(boat.isFinnish);
            // The last checkpoint is at +40 m with a pass distance of 8 m, so finishing there
            // means about +32 m; 30 leaves some slack.
            Assert.True(boat.Transform.Position.Z > c.Z + 30f);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
        }
    }
}
