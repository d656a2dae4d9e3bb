using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Content.Figures;

/// <summary>
/// The animated figures as resources: templates to instantiate, each a root with its animation player and
/// a child "Mesh" with the skinned renderer (on the small-scenery layer, so the camera culls it as such).
/// </summary>
public static class FigureContent
{
    public const string Man = "figure/Man", Woman = "figure/Woman", Wolf = "figure/Wolf", Sheep = "figure/Sheep",
        Bird = "figure/Bird", Boar = "figure/Boar";

    public static readonly string[] Paths = [Man, Woman, Wolf, Sheep, Bird, Boar];

    public static void Register(Engine engine)
    {
        RegisterFigures(engine);
        FigureShowcase.Register(engine);
    }

    /// <summary>The figure resources alone, when not yet there (scenes that place figures call it).</summary>
    public static void RegisterFigures(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var r = engine.Resources;
        if (r.Has(Man)) return;
        r.Register(Man, () => PersonFigure.Create(woman: false, Layers.Small));
        r.Register(Woman, () => PersonFigure.Create(woman: true, Layers.Small));
        r.Register(Wolf, () => QuadrupedFigure.Create(QuadrupedFigure.Wolf, Layers.Small));
        r.Register(Sheep, () => QuadrupedFigure.Create(QuadrupedFigure.Sheep, Layers.Small));
        r.Register(Bird, () => BirdFigure.Create(Layers.Small));
        r.Register(Boar, () => QuadrupedFigure.Create(QuadrupedFigure.Boar, Layers.Small));
    }

    /// <summary>A live copy of the figure at <paramref name="path"/>, at a ground point facing a heading in degrees; null when there is none.</summary>
    public static GameObject? Place(string path, Vector3 at, float yawDegrees, Transform? parent = null)
    {
        RegisterFigures(Engine.Current);
        var template = Engine.Current.Resources.Load<GameObject>(path);
        if (template == null) return null;
        var go = EngineObject.Instantiate(template, at, Platform.Maths.Angles.Euler(0f, yawDegrees, 0f));
        if (parent != null) go.Transform.SetParent(parent, true);
        go.SetActive(true);
        return go;
    }
}
