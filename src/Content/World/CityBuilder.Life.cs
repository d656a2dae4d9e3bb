using System.Numerics;
using Veltrane.Content.Figures;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.World;

// People on the phone by benches near the start and the centre, the glow of the street lamps and the sun.
public sealed partial class CityBuilder
{
    /// <summary>People placed by the benches nearest each of these points.</summary>
    public const int PeoplePerPlace = 6;

    /// <summary>Metres within which a street lamp's glow shows.</summary>
    public const float LampFlareRange = 90f;

    private void AddPeople()
    {
        var people = Group("People");
        int k = 0;
        foreach (var place in new[] { CityPlan.DefaultCarPosition, plan.CityCenter })
        {
            var benches = plan.Scenery.Where(s => s.Kind == SceneryKind.Bench)
                .OrderBy(s => Vector3.DistanceSquared(s.Position, place)).Take(PeoplePerPlace);
            foreach (var bench in benches)
            {
                var (right, _) = CityMeshKit.Axes(bench.Yaw);
                var at = bench.Position + right * (bench.Size.X * 0.5f + 0.6f);
                var person = FigureContent.Place(k++ % 3 == 1 ? FigureContent.Woman : FigureContent.Man, at, bench.Yaw + 160f, people.Transform);
                person?.AddComponent<ManAnim>();
            }
        }
    }

    private void AddLampFlares()
    {
        // One group per chunk, switched off by the distance culling when far: the renderer then has only the
        // lamps near the camera to look at.
        var lamps = Group("LampFlares");
        var chunks = new Dictionary<(int, int), Transform>();
        foreach (var s in plan.Scenery)
        {
            if (s.Kind != SceneryKind.Lamp) continue;
            var key = ((int)MathF.Floor(s.Position.X / ChunkSize), (int)MathF.Floor(s.Position.Z / ChunkSize));
            if (!chunks.TryGetValue(key, out var chunk))
            {
                var go = new GameObject($"LampFlares ({key.Item1}, {key.Item2})");
                go.Transform.SetParent(lamps.Transform, false);
                go.Transform.Position = new Vector3((key.Item1 + 0.5f) * ChunkSize, s.Position.Y, (key.Item2 + 0.5f) * ChunkSize);
                go.AddComponent<DistanceObject>();
                chunks[key] = chunk = go.Transform;
            }
            var (_, f) = CityMeshKit.Axes(s.Yaw);
            var glow = new GameObject("LampFlare");
            glow.Transform.SetParent(chunk, false);
            glow.Transform.Position = s.Position + new Vector3(0f, s.Size.Y - 0.32f, 0f) + f * 1.3f;
            var flare = glow.AddComponent<LensFlare>();
            flare.Color = new Color(1f, 0.86f, 0.6f);
            flare.Brightness = 0.45f;
            flare.Size = 0.06f;
            flare.Range = LampFlareRange;
            Stats.LampFlares++;
        }
    }

    private static void AddSunFlare(GameObject sun)
    {
        var flare = sun.AddComponent<LensFlare>();
        flare.Directional = true;
        flare.Color = new Color(1f, 0.95f, 0.82f);
        flare.Size = 0.14f;
    }
}
