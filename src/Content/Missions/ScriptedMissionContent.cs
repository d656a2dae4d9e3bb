using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;

namespace Veltrane.Content.Missions;

/// <summary>
/// Registers the scripted-missions list: every <see cref="IMissionTheme"/> of this assembly, in name order,
/// gives its entries; their resources go to the engine and the list to <see cref="ScriptedMissions"/>.
/// Also the player helicopter "vehicle/Helicopter" that the helicopter types fly.
/// </summary>
public static class ScriptedMissionContent
{
    private static readonly Lazy<IReadOnlyList<IMissionTheme>> themes = new(() => typeof(ScriptedMissionContent).Assembly
        .GetTypes()
        .Where(t => typeof(IMissionTheme).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .Select(t => (IMissionTheme)Activator.CreateInstance(t)!)
        .ToList());

    public static IReadOnlyList<IMissionTheme> Themes => themes.Value;

    /// <summary>Every theme's missions, in theme then listed order.</summary>
    public static IReadOnlyList<MissionResource> All() => Themes.SelectMany(t => t.Missions()).ToList();

    public static void Register(Engine engine)
    {
        var all = All();
        ScriptedMissions.Set(all.Select(m => m.Entry));
        foreach (var m in all)
        {
            var build = m.Build;
            engine.Resources.Register(m.Entry.ResourcePath, () => build());
        }
        engine.Resources.Register(MissionVehicleSwitch.HelicopterResource, BuildPlayerHelicopter);
    }

    /// <summary>The helicopter as the player's vehicle: the flight model with its input adapter, the player
    /// root that routes input and Escape to it, and its input reader.</summary>
    public static GameObject BuildPlayerHelicopter()
    {
        var heli = HelicopterModels.Create(System.Numerics.Vector3.Zero, 0f, ObjectNames.Player);
        var go = heli.GameObject;
        go.Tag = Tags.Player;
        go.AddComponent<InputCopter>();
        go.AddComponent<MyPlayerManager>();
        return go;
    }
}
