/*
 * Passes one engine to each content module in turn, so that its scenes and resources are known by
 * name before anything asks for them. The sandbox is registered here directly, while the others do
 * it in their own methods.
 */
using Veltrane.Content.Cars;
using Veltrane.Content.Figures;
using Veltrane.Content.World;
using Veltrane.Platform.Core;

namespace Veltrane.Content;

/// <summary>Registers every scene and resource of the game with an engine.</summary>
public static class ContentCatalog
{
    /// <summary>The scene the game opens in.</summary>
    public const string StartScene = "menu";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register("Sandbox", SandboxScene.Build);
        CityScene.Register(engine);
        CityViews.Register(engine);
        CarContent.Register(engine);
        ServiceContent.Register(engine);
        CarShowcaseScene.Register(engine);
        HelicopterModels.Register(engine);
        HelicopterRope.Register(engine);
        Missions.Scripted.HeliWork.HeliWorkMissions.RegisterShowcases(engine);
        Missions.StormShowcases.Register(engine);
        // Adds the figure templates and their showcase scenes; the templates are skipped when
        // RegisterFigures has already run for this engine.
        FigureContent.Register(engine);
        Skies.Register(engine);
        TrackMissions.Register(engine);
        Missions.ScriptedMissionContent.Register(engine);
        MenuScene.Register(engine);
        GarageScene.Register(engine);
        DevToolsScenes.Register(engine);
    }
}
