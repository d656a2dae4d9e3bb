/*
 * Loads the showcase model of each catalogue number from a fresh engine and checks the CarInfo it
 * carries: an ID no other car has, four wheels and a main texture.
 */
using Veltrane.Content.Cars;
using Veltrane.Game.Garage;
using Veltrane.Platform.Core;

namespace Veltrane.Content.Tests.Cars;

[Collection(CarContentCollection.Name)]
public class CarInfoTests
{
    [Fact]
    public void ShowcaseCars_CarryTheirInfo_WithUniqueIdsAndFourWheels()
    {
        using var engine = new Engine();
        CarContent.Register(engine);
        var infos = Enumerable.Range(1, CarCatalog.Count)
            .Select(n => engine.Resources.Load<GameObject>(CarCatalog.ModelPath(n))!.GetComponent<CarInfo>()!)
            .ToArray();
        // Must come first: the checks below dereference each entry.
        Assert.All(infos, i => Assert.NotNull(i));
        Assert.Equal(infos.Length, infos.Select(i => i.ID).Distinct().Count());
        Assert.All(infos, i => Assert.Equal(4, i.wheels.Length));
        Assert.All(infos, i => Assert.NotNull(i.MainTexture));
    }
}
