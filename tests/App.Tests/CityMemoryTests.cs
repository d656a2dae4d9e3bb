/*
 * Checks that a finished city's physics world and terrain can be garbage collected once a second
 * city has been played, watching both through weak references only.
 */
using System.Runtime.CompilerServices;
using Veltrane.App.Tests.Support;
using Veltrane.Platform.Physics;

namespace Veltrane.App.Tests;

/// <summary>One process plays many cities: an ended one must leave nothing of its world reachable.</summary>
public class CityMemoryTests
{
    [Fact]
    public void SecondCity_AfterTheFirstEnded_FirstWorldAndTerrainAreCollected()
    {
        var (world, terrain) = PlayOneCity();
        PlayOneCity();
        CityMemory.Release();
        Assert.False(world.IsAlive, "the first city's physics world is still reachable");
        Assert.False(terrain.IsAlive, "the first city's terrain is still reachable");
    }

    /// <summary>
    /// Inlined, the ride's locals could live on in the test's own frame and keep the first world
    /// reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference world, WeakReference terrain) PlayOneCity()
    {
        using var ride = new CityRide();
        ride.Frames(5);
        return (new WeakReference(PhysicsWorld.Of(ride.Engine)), new WeakReference(Terrain.ActiveTerrains[0]));
    }
}
