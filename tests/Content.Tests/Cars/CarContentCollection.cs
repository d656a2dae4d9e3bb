namespace Veltrane.Content.Tests.Cars;

/// <summary>
/// The car and picture tests share one thread: they build meshes, paint pictures and step cars, and side
/// by side they would crowd out timing checks running in parallel.
/// </summary>
[CollectionDefinition(Name)]
public sealed class CarContentCollection
{
    public const string Name = "Car content";
}
