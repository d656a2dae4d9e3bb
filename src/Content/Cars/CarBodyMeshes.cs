/*
 * Builds a car's body from the stations of its CarShape, in car space: x across, y up from the
 * ground, z forward. Of returns the cached set or has Build make it: Loft skins the body,
 * Greenhouse adds the cabin, boxes and arches add details, and Extra adds the car's special parts.
 * The builders are passed down through these steps, and a builder's Color holds for the parts
 * added after it is set, so colours and parts must stay in order. Stations must run front to back,
 * as end faces and stripes rely on it.
 */
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>The meshes of one car body, one per material, built once per car from its shape and shared.</summary>
public sealed record CarBodyMeshes(Mesh Paint, Mesh Glass, Mesh Trim, Mesh HeadLights, Mesh TailLights)
{
    public int TriangleCount => Paint.TriangleCount + Glass.TriangleCount + Trim.TriangleCount + HeadLights.TriangleCount + TailLights.TriangleCount;

    /// <summary>
    /// Keyed by car number alone and never emptied, so a second definition with the same number
    /// would get the first one's meshes.
    /// </summary>
    private static readonly Dictionary<int, CarBodyMeshes> cache = new();

    public static CarBodyMeshes Of(CarDefinition entry)
    {
        // The lock is held through Build, so two threads asking for the same car cannot build it
        // twice; callers for other cars wait meanwhile.
        lock (cache)
        {
            // The entry is stored only once Build has returned, so a build that throws leaves
            // nothing behind and the next call tries again.
            if (!cache.TryGetValue(entry.Number, out var m)) cache[entry.Number] = m = Build(entry);
            return m;
        }
    }

    /// <summary>
    /// PERF: the whole body in one builder, each part coloured in, for cars drawn with one material (traffic,
    /// AI cars): paint, dark glass, trim, head lights and the tail lights in <paramref name="tailLights"/>.
    /// </summary>
    public void AddColoured(MeshBuilder b, Color paint, Color tailLights)
    {
        b.AddMesh(Paint, Matrix4x4.Identity, tint: paint);
        b.AddMesh(Glass, Matrix4x4.Identity, tint: new Color(0.1f, 0.13f, 0.18f));
        // No tint here: Build has already given each trim part its own colour, while the light
        // meshes are plain white and get theirs from the tint.
        b.AddMesh(Trim, Matrix4x4.Identity);
        b.AddMesh(HeadLights, Matrix4x4.Identity, tint: new Color(1f, 1f, 0.9f));
        b.AddMesh(TailLights, Matrix4x4.Identity, tint: tailLights);
    }

    /// <summary>A plain wheel about the x axis: dark tyre, grey hubs either side; 10 sides.</summary>
    public static Mesh PlainWheel(float radius, float width, string name)
    {
        var b = new MeshBuilder();
        float w = width / 2, hub = radius * 0.6f;
        b.Color = new Color(0.08f, 0.08f, 0.09f).ToColor32();
        // The profile runs from the hub edge out to the tread, across it and back in, leaving a
        // hole at the hub on both sides. A radius of 0.3 gives a hole of 0.18.
        Facets.Lathe(b, [new(-w, hub), new(-w, radius), new(w, radius), new(w, hub)], 10, _ => Vector3.Zero);
        b.Color = new Color(0.55f, 0.56f, 0.58f).ToColor32();
        // These two flat discs close the holes, 1 cm outside the tyre walls. The point given by
        // the lambda lies on the wheel's side of each disc, so that the disc faces outwards.
        Facets.Lathe(b, [new(-w - 0.01f, hub), new(-w - 0.01f, 0f)], 10, _ => new Vector3(1f, 0f, 0f));
        Facets.Lathe(b, [new(w + 0.01f, hub), new(w + 0.01f, 0f)], 10, _ => new Vector3(-1f, 0f, 0f));
        return b.ToMesh(name);
    }

    private static readonly Color Dark = new(0.09f, 0.09f, 0.1f);
    private static readonly Color Chrome = new(0.72f, 0.74f, 0.78f);

    /// <summary>
    /// Needs at least one body station, as the end stations are read without a check. An empty
    /// cabin is allowed: the glass, door lines and mirrors are then left out.
    /// </summary>
    private static CarBodyMeshes Build(CarDefinition entry)
    {
        var s = entry.Shape;
        var paint = new MeshBuilder();
        var glass = new MeshBuilder();
        var trim = new MeshBuilder();
        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        bool chromeBumpers = entry.ID is "muscle" or "sedan";

        Loft(paint, s.Body);
        Greenhouse(paint, glass, s.Cabin);

        var f = s.Body[0]; var r = s.Body[^1];
        // Bumpers span the ends, grille between the headlights.
        trim.Color = (chromeBumpers ? Chrome : Dark).ToColor32();
        float fb = f.Bottom + 0.02f, rb = r.Bottom + 0.02f;
        // The box is given by centre and full size, so 2.08 half widths overhang the body
        // slightly: a half width of 0.76 gives 1.58 m against 1.52 m.
        Facets.Box(trim, new Vector3(0, fb + 0.08f, f.Z - 0.02f), new Vector3(f.HalfWidth * 2.08f, 0.16f, 0.2f));
        Facets.Box(trim, new Vector3(0, rb + 0.08f, r.Z + 0.02f), new Vector3(r.HalfWidth * 2.08f, 0.16f, 0.2f));
        trim.Color = Dark.ToColor32();
        float fh = f.Top - f.Bottom;
        // The grille reaches 0.375 of the half width from the middle and the headlights begin at
        // 0.49 (0.7 less half of 0.42), so widening either one uses up that gap.
        Facets.Box(trim, new Vector3(0, f.Bottom + fh * 0.55f, f.Z + 0.005f), new Vector3(f.HalfWidth * 0.75f, fh * 0.32f, 0.04f));

        // Number plates, and the tail pipe where the exhaust effect sits.
        trim.Color = new Color32(235, 235, 228, 255);
        // The bumper's front face is at f.Z + 0.08, and this 0.02 deep plate is centred at 0.09,
        // so its back just touches the bumper. Move both together.
        Facets.Box(trim, new Vector3(0, fb + 0.08f, f.Z + 0.09f), new Vector3(0.42f, 0.1f, 0.02f));
        Facets.Box(trim, new Vector3(0, r.Bottom + (r.Top - r.Bottom) * 0.5f, r.Z - 0.01f), new Vector3(0.42f, 0.1f, 0.03f));
        trim.Color = new Color32(40, 40, 42, 255);
        // The pipe ends 0.13 behind r.Z and the bumper 0.08 behind it, so 5 cm shows through the
        // bumper.
        Facets.Box(trim, new Vector3(r.HalfWidth * 0.5f, r.Bottom + 0.06f, r.Z - 0.02f), new Vector3(0.08f, 0.08f, 0.22f));

        // Headlights and tail lights on the end faces.
        head.Color = new Color32(255, 255, 255, 255);
        tail.Color = new Color32(255, 255, 255, 255);
        // At 72% of the height the section still has its full width. The lights end at 0.91 of the
        // half width, which keeps their upper corners inside the narrowing shoulder.
        float hy = f.Bottom + fh * 0.72f, rh = r.Top - r.Bottom, ty = r.Bottom + rh * 0.72f;
        foreach (float side in new[] { -1f, 1f })
        {
            Facets.Box(head, new Vector3(side * f.HalfWidth * 0.7f, hy, f.Z), new Vector3(f.HalfWidth * 0.42f, fh * 0.2f, 0.06f));
            Facets.Box(tail, new Vector3(side * r.HalfWidth * 0.72f, ty, r.Z), new Vector3(r.HalfWidth * 0.38f, rh * 0.18f, 0.06f));
        }

        // Wheel arches: dark flares round the top of each wheel, just outside the body side.
        trim.Color = Dark.ToColor32();
        foreach (float z in new[] { s.FrontAxle, s.RearAxle })
            foreach (float side in new[] { -1f, 1f })
                Arch(trim, s, z, side);

        // Door shut lines on both sides, and a dark sill between the arches.
        if (s.Cabin.Length >= 2)
        {
            trim.Color = new Color32(25, 25, 28, 255);
            float doorFront = s.Cabin[0].Z - 0.05f;
            // With four stations the rear line falls midway along the roof, where Greenhouse puts
            // its middle pillar; a shorter cabin gets a fixed 1.1 m door.
            float doorRear = s.Cabin.Length >= 4 ? (s.Cabin[1].Z + s.Cabin[2].Z) / 2 : doorFront - 1.1f;
            // Keeps long cabins from getting overlong doors. For the hatchback, 0.45 to -0.885 is
            // 1.335 m, so the rear line moves to -0.8.
            if (doorFront - doorRear > 1.3f) doorRear = doorFront - 1.25f;
            foreach (float side in new[] { -1f, 1f })
                foreach (float z in new[] { doorFront, doorRear })
                {
                    float b0 = s.BottomAt(z), t0 = s.TopAt(z), h = t0 - b0;
                    // Centred 4 mm outside the side and 12 mm thick, the strip is sunk 2 mm into
                    // the body and stands 1 cm proud, so it neither floats nor flickers.
                    Facets.Box(trim, new Vector3(side * (s.HalfWidthAt(z) + 0.004f), b0 + h * 0.52f, z),
                        new Vector3(0.012f, h * 0.72f, 0.018f));
                }
        }
        foreach (float side in new[] { -1f, 1f })
        {
            // The arches reach WheelRadius + 0.13 from the axle, so 0.16 leaves 3 cm free at each
            // end. z0 is the front end, which keeps the length z0 - z1 positive.
            float z0 = s.FrontAxle - s.WheelRadius - 0.16f, z1 = s.RearAxle + s.WheelRadius + 0.16f, zc = (z0 + z1) / 2;
            // The narrower end sets the distance for the whole straight sill, so it does not jut
            // out where the body tapers.
            float hw = MathF.Min(s.HalfWidthAt(z0), s.HalfWidthAt(z1));
            Facets.Box(trim, new Vector3(side * (hw * 0.93f + 0.01f), s.BottomAt(zc) + 0.04f, zc), new Vector3(0.1f, 0.08f, z0 - z1));
        }

        // Door mirrors.
        if (s.Cabin.Length > 0)
        {
            var c0 = s.Cabin[0];
            foreach (float side in new[] { -1f, 1f })
                Facets.Box(paint, new Vector3(side * (c0.HalfBase + 0.1f), c0.Base + 0.1f, c0.Z - 0.2f), new Vector3(0.14f, 0.09f, 0.12f));
        }

        // Extras come last because they change the trim and head colours and do not restore them;
        // each case sets the trim colour before it adds trim.
        foreach (var extra in s.Extras) Extra(extra, entry, paint, trim, head, tail);

        return new CarBodyMeshes(paint.ToMesh(entry.Name + " paint"), glass.ToMesh(entry.Name + " glass"), trim.ToMesh(entry.Name + " trim"),
            head.ToMesh(entry.Name + " headlights"), tail.ToMesh(entry.Name + " taillights"));
    }

    // Eight corners per station, round the section: sill, lower side, upper side, shoulder, on each side.
    private static Vector3[] Section(BodyStation st)
    {
        // The corners run in a ring from the left sill over the top to the right sill, and Loft
        // joins equal indices of two sections, so the order and count must match at every station.
        // With Bottom 0.29 and Top 0.76 the side corners are at about 0.41 and 0.63.
        float h = st.Top - st.Bottom, w = st.HalfWidth;
        return
        [
            new(-w * 0.86f, st.Bottom, st.Z), new(-w, st.Bottom + h * 0.25f, st.Z), new(-w, st.Bottom + h * 0.72f, st.Z), new(-w * 0.86f, st.Top, st.Z),
            new(w * 0.86f, st.Top, st.Z), new(w, st.Bottom + h * 0.72f, st.Z), new(w, st.Bottom + h * 0.25f, st.Z), new(w * 0.86f, st.Bottom, st.Z),
        ];
    }

    private static void Loft(MeshBuilder b, BodyStation[] stations)
    {
        for (int i = 0; i + 1 < stations.Length; i++)
        {
            var a = Section(stations[i]); var c = Section(stations[i + 1]);
            // A point in the middle of this segment. Faces are turned away from it, so the corner
            // order of the quads need not differ between left and right.
            var inside = new Vector3(0, (stations[i].Bottom + stations[i].Top + stations[i + 1].Bottom + stations[i + 1].Top) / 4,
                (stations[i].Z + stations[i + 1].Z) / 2);
            for (int k = 0; k < 8; k++)
            {
                // Wraps from corner 7 to corner 0, which closes the floor between the two sills.
                int n = (k + 1) % 8;
                Facets.Quad(b, a[k], a[n], c[n], c[k], inside);
            }
        }
        var first = stations[0]; var last = stations[^1];
        // The end faces get a point half a metre into the body, behind the first station and ahead
        // of the last. Stations listed back to front would turn both faces inwards.
        Facets.Add(b, Section(first), new Vector3(0, (first.Bottom + first.Top) / 2, first.Z - 0.5f));
        Facets.Add(b, Section(last), new Vector3(0, (last.Bottom + last.Top) / 2, last.Z + 0.5f));
    }

    private static void Greenhouse(MeshBuilder paint, MeshBuilder glass, CabinStation[] cabin)
    {
        if (cabin.Length < 2) return;
        static Vector3 L(CabinStation c, bool roof) => roof ? new(-c.HalfRoof, c.Roof, c.Z) : new(-c.HalfBase, c.Base, c.Z);
        static Vector3 R(CabinStation c, bool roof) => roof ? new(c.HalfRoof, c.Roof, c.Z) : new(c.HalfBase, c.Base, c.Z);
        for (int j = 0; j + 1 < cabin.Length; j++)
        {
            var a = cabin[j]; var c = cabin[j + 1];
            // Placed 5 cm below the mean base so that even a strip starting at base height, such
            // as the foot of the windscreen, lies above it and faces outwards.
            var inside = new Vector3(0, (a.Base + c.Base) / 2 - 0.05f, (a.Z + c.Z) / 2);
            Facets.Quad(glass, L(a, false), L(a, true), L(c, true), L(c, false), inside);
            Facets.Quad(glass, R(a, false), R(a, true), R(c, true), R(c, false), inside);
            // In the hatchback the flags false, true, false give a glass windscreen, a painted
            // roof and a glass rear screen. Slopes come from end stations whose Roof equals their
            // Base.
            Facets.Quad(a.RoofToNext ? paint : glass, L(a, true), R(a, true), R(c, true), L(c, true), inside);
        }
        var e0 = cabin[0]; var e1 = cabin[^1];
        // An end is closed only where the station has real height. The roadster's last one stands
        // 0.32 m and gets a pane; ends that taper to the base would give a face of no area.
        if (e0.Roof - e0.Base > 0.02f) Facets.Quad(glass, L(e0, false), L(e0, true), R(e0, true), R(e0, false), new Vector3(0, e0.Base, e0.Z - 0.3f));
        if (e1.Roof - e1.Base > 0.02f) Facets.Quad(glass, L(e1, false), L(e1, true), R(e1, true), R(e1, false), new Vector3(0, e1.Base, e1.Z + 0.3f));

        // Pillars in the paint: along the windscreen edges, at the middle of the roof, and down the rear screen.
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 P(CabinStation c, bool roof) => side < 0 ? L(c, roof) : R(c, roof);
            Pillar(paint, P(cabin[0], false), P(cabin[1], true), side);
            // The rear pillars read the fourth station, so a two-station cabin like the roadster's
            // gets the windscreen pillars only.
            if (cabin.Length >= 4)
            {
                var m0 = cabin[1]; var m1 = cabin[2];
                var bottom = (P(m0, false) + P(m1, false)) / 2; var top = (P(m0, true) + P(m1, true)) / 2;
                Pillar(paint, bottom, top, side);
                Pillar(paint, P(cabin[2], true), P(cabin[3], false), side);
                Pillar(paint, P(cabin[2], false), P(cabin[2], true), side);
            }
        }
    }

    private static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, float side)
    {
        var along = to - from;
        float len = along.Length();
        // Also guards the division below against a zero length.
        if (len < 0.02f) return;
        along /= len;
        var outward = new Vector3(side, 0, 0);
        // Takes out the part of the sideways direction that lies along the pillar, leaving the two
        // at right angles. A pillar running straight across the car would leave nothing to
        // normalise, so callers must not pass one.
        outward = Vector3.Normalize(outward - along * Vector3.Dot(outward, along));
        var third = Vector3.Cross(along, outward);
        var mid = (from + to) / 2 + outward * 0.012f;
        // This form of Box takes its own axes and half sizes. The extra 0.02 runs each end into
        // the roof or body, and the 0.012 shift leaves the outer face 3.2 cm proud of the glass.
        Facets.Box(b, mid, along, outward, third, new Vector3(len / 2 + 0.02f, 0.02f, 0.045f));
    }

    private static void Arch(MeshBuilder b, CarShape s, float z, float side)
    {
        float x = side * (s.HalfWidthAt(z) + 0.03f);
        // The band is 8 cm wide and starts 5 cm clear of the tyre.
        float r0 = s.WheelRadius + 0.05f, r1 = s.WheelRadius + 0.13f;
        // Squash the arch where the bonnet is low, so it never stands above the body line.
        float room = s.TopAt(z) + 0.02f - s.WheelRadius;
        // Only the height is squashed. At the sports car's front axle the room is 0.383 and r1 is
        // 0.46, giving 0.83 and a peak at most 2 cm above the body top. Below 0.55 the arch keeps
        // its shape rather than fit.
        float squash = Math.Clamp(room / r1, 0.55f, 1f);
        const int n = 7;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
            // Angle 0 points forward and pi backward, so the segments run from the front of the
            // wheel over its top to the rear.
            Vector3 P(float a, float r) => new(x, s.WheelRadius + MathF.Sin(a) * r * squash, z + MathF.Cos(a) * r);
            var inner0 = P(a0, r0); var inner1 = P(a1, r0); var outer0 = P(a0, r1); var outer1 = P(a1, r1);
            // The arch centre line is 3 cm outside the body, so 5 cm either way sinks the inner
            // edge 2 cm into the side and leaves no gap.
            var dx = new Vector3(side * 0.05f, 0f, 0f);
            var centre = (inner0 + inner1 + outer0 + outer1) / 4;
            Facets.Quad(b, inner0 + dx, inner1 + dx, outer1 + dx, outer0 + dx, centre);
            Facets.Quad(b, outer0 + dx, outer1 + dx, outer1 - dx, outer0 - dx, new Vector3(x, s.WheelRadius, z));
            // The inner rim has to face the wheel, so the reference point is the wheel centre
            // mirrored to the far side of the band.
            Facets.Quad(b, inner0 + dx, inner1 + dx, inner1 - dx, inner0 - dx, centre + (centre - new Vector3(x, s.WheelRadius, z)));
        }
    }

    private static void Extra(CarExtra extra, CarDefinition entry, MeshBuilder paint, MeshBuilder trim, MeshBuilder head, MeshBuilder tail)
    {
        var s = entry.Shape;
        float hw = s.MaxHalfWidth;
        // A value without a case, such as None, adds nothing. The cases index the cabin without
        // checks: RallyKit needs three stations, and HoodScoop, PickupBed and OpenCockpit need
        // one.
        switch (extra)
        {
            case CarExtra.HoodScoop:
            {
                float z = s.Front - 0.95f, y = s.TopAt(z);
                Facets.Box(paint, new Vector3(0, y + 0.05f, z), new Vector3(0.55f, 0.12f, 0.7f));
                trim.Color = Dark.ToColor32();
                Facets.Box(trim, new Vector3(0, y + 0.07f, z + 0.35f), new Vector3(0.45f, 0.07f, 0.03f));
                // Twin stripes down the bonnet.
                trim.Color = new Color32(240, 240, 240, 255);
                // The stripes cover 0.32 to 0.44 from the middle and so pass the scoop, whose half
                // width is 0.275.
                foreach (float sx in new[] { -0.38f, 0.38f })
                    Stripe(trim, s, sx - 0.06f, sx + 0.06f, s.Front - 0.12f, s.Cabin[0].Z + 0.02f);
                break;
            }
            case CarExtra.PickupBed:
            {
                float z0 = s.Cabin[^1].Z - 0.06f, z1 = s.Rear + 0.05f, top = s.TopAt(z1);
                float len = z0 - z1, zc = (z0 + z1) / 2;
                trim.Color = new Color32(30, 30, 32, 255);
                // Nothing is cut out of the body: a dark sheet lies on the deck and walls rising
                // 0.32 m round it make the bed.
                Facets.Box(trim, new Vector3(0, top + 0.01f, zc), new Vector3(hw * 2 - 0.2f, 0.02f, len - 0.05f));
                foreach (float side in new[] { -1f, 1f })
                    Facets.Box(paint, new Vector3(side * (hw - 0.05f), top + 0.16f, zc), new Vector3(0.1f, 0.32f, len));
                Facets.Box(paint, new Vector3(0, top + 0.16f, z1 + 0.05f), new Vector3(hw * 2 - 0.1f, 0.32f, 0.1f));
                Facets.Box(paint, new Vector3(0, top + 0.16f, z0 - 0.02f), new Vector3(hw * 2 - 0.1f, 0.32f, 0.06f));
                break;
            }
            case CarExtra.RearWing:
                Wing(entry, paint, trim, 0.26f, hw * 1.8f);
                break;
            case CarExtra.RallyKit:
            {
                var roof = s.Cabin[1];
                // A hatch's spoiler sits on the roof's rear edge.
                var edge = s.Cabin[2];
                // The two tilted axes must stay at right angles (-0.25 + 0.25 = 0). They raise the
                // spoiler's rear edge by about 14 degrees.
                Facets.Box(paint, new Vector3(0, edge.Roof + 0.03f, edge.Z - 0.08f), Vector3.UnitX,
                    Vector3.Normalize(new Vector3(0, 1, 0.25f)), Vector3.Normalize(new Vector3(0, -0.25f, 1)), new Vector3(edge.HalfRoof + 0.04f, 0.025f, 0.2f));
                trim.Color = Dark.ToColor32();
                Facets.Box(trim, new Vector3(0, roof.Roof + 0.04f, roof.Z - 0.45f), new Vector3(0.4f, 0.08f, 0.35f));
                // Livery stripe over bonnet, roof and hatch, and mud flaps behind the wheels.
                trim.Color = new Color32(245, 245, 245, 255);
                Stripe(trim, s, -0.14f, 0.14f, s.Front - 0.12f, s.Cabin[0].Z + 0.02f);
                // Stripe follows the body stations only, so the roof needs a strip of its own.
                Facets.Box(trim, new Vector3(0, roof.Roof + 0.006f, roof.Z - 0.7f), new Vector3(0.28f, 0.012f, 1.3f));
                trim.Color = new Color32(20, 20, 22, 255);
                foreach (float side in new[] { -1f, 1f })
                    foreach (float z in new[] { s.FrontAxle, s.RearAxle })
                        Facets.Box(trim, new Vector3(side * (s.WheelTrack(z) - 0.02f), 0.2f, z - s.WheelRadius - 0.08f), new Vector3(0.24f, 0.3f, 0.02f));
                // Four spot lamps on a bar across the grille.
                trim.Color = Dark.ToColor32();
                float y = s.Body[0].Bottom + (s.Body[0].Top - s.Body[0].Bottom) * 0.55f;
                Facets.Box(trim, new Vector3(0, y - 0.08f, s.Front + 0.08f), new Vector3(1.1f, 0.04f, 0.04f));
                head.Color = new Color32(255, 255, 255, 255);
                // Lamp centres fall at -0.45, -0.15, 0.15 and 0.45. They go into the headlight
                // mesh and so share its material.
                for (int i = 0; i < 4; i++)
                    Facets.Box(head, new Vector3(-0.45f + i * 0.3f, y, s.Front + 0.1f), new Vector3(0.18f, 0.16f, 0.08f));
                break;
            }
            case CarExtra.OpenCockpit:
            {
                // These depths are fixed numbers, not read from the stations, so another car with
                // this extra needs a deck that spans them.
                float z0 = -0.12f, z1 = -1.1f, top = s.TopAt(-0.6f);
                trim.Color = new Color32(22, 22, 24, 255);
                // The dark box rises 1 cm above the deck and passes for an opening, though the
                // body below stays closed.
                Facets.Box(trim, new Vector3(0, top - 0.1f, (z0 + z1) / 2), new Vector3(hw * 2 - 0.34f, 0.22f, z0 - z1));
                foreach (float side in new[] { -0.36f, 0.36f })
                {
                    Facets.Box(trim, new Vector3(side, top + 0.06f, -0.9f), new Vector3(0.42f, 0.5f, 0.12f));
                    Facets.Box(trim, new Vector3(side, top + 0.38f, -0.95f), new Vector3(0.26f, 0.18f, 0.1f));
                }
                trim.Color = Chrome.ToColor32();
                // The windscreen's top frame.
                var w = s.Cabin[^1];
                Facets.Box(trim, new Vector3(0, w.Roof, w.Z), new Vector3(w.HalfRoof * 2 + 0.04f, 0.04f, 0.05f));
                break;
            }
        }
    }

    // A flat band lying on the body's top (bonnet or deck) between two z, following its slope.
    private static void Stripe(MeshBuilder b, CarShape s, float x0, float x1, float zFront, float zBack)
    {
        var zs = new List<float> { zFront };
        // The top is straight between stations, so splitting the band at each one keeps it on the
        // surface. Strict comparisons avoid pieces of no length when an end falls on a station.
        foreach (var st in s.Body) if (st.Z < zFront && st.Z > zBack) zs.Add(st.Z);
        zs.Add(zBack);
        for (int i = 0; i + 1 < zs.Count; i++)
        {
            // Lifted 8 mm so the band does not flicker against the paint.
            float za = zs[i], zb = zs[i + 1], ya = s.TopAt(za) + 0.008f, yb = s.TopAt(zb) + 0.008f;
            Facets.Quad(b, new Vector3(x0, ya, za), new Vector3(x1, ya, za), new Vector3(x1, yb, zb), new Vector3(x0, yb, zb),
                new Vector3((x0 + x1) / 2, (ya + yb) / 2 - 0.5f, (za + zb) / 2));
        }
    }

    private static void Wing(CarDefinition entry, MeshBuilder paint, MeshBuilder trim, float height, float width)
    {
        var s = entry.Shape;
        float z = s.Rear + 0.22f, y = s.TopAt(z);
        trim.Color = Dark.ToColor32();
        foreach (float side in new[] { -1f, 1f })
            Facets.Box(trim, new Vector3(side * width * 0.36f, y + height / 2, z), new Vector3(0.05f, height, 0.14f));
        // The blade's underside is about 5 mm below the post tops, so they join without a gap; the
        // size is again in halves.
        Facets.Box(paint, new Vector3(0, y + height + 0.02f, z - 0.04f), Vector3.UnitX,
            Vector3.Normalize(new Vector3(0, 1, 0.18f)), Vector3.Normalize(new Vector3(0, -0.18f, 1)), new Vector3(width / 2, 0.025f, 0.18f));
    }
}
