/*
 * Builds hinges, ball joints and fixed joints while the simulation runs, then checks that bodies
 * stay together, stop at limits, let go and can be held again. Small behaviours do the work a game
 * would: LadderWinch grows and shrinks a chain of hinged segments, and Magnet fixes whatever it
 * touches to itself. They act in physics callbacks, so joints are made, reconnected and destroyed
 * between steps, and the tests look at positions and connection state after stepping. A joint with
 * no ConnectedBody is tied to the world, whereas one whose connected body has gone must hold
 * nothing; several tests turn on that difference.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Joints made, reconnected, cut and copied at run time hold bodies together over simulated time.</summary>
public class JointTests
{
    /// <summary>
    /// The hinge starts without a connected body and is then given one in mid-swing, which must
    /// neither break the circle nor tilt its plane.
    /// </summary>
    [Fact]
    public void HingeJoint_ConnectedAtRunTime_SwingsAboutItsAxisAtFixedDistance()
    {
        var (engine, _) = NewWorld();
        var pivot = Box(new Vector3(0f, 10f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "Pivot");
        pivot.IsKinematic = true;
        var arm = Box(new Vector3(2f, 10f, 0f), new Vector3(0.4f, 0.4f, 0.4f), name: "Arm");
        var hinge = arm.GameObject.AddComponent<HingeJoint>();
        // Anchor is in the arm's own space: 2 m to its left is world (0, 10, 0), the centre of the
        // pivot.
        hinge.Anchor = new Vector3(-2f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        engine.Steps(5);
        Assert.True(arm.Transform.Position.Y < 10f, "tied to the world at first, the arm swings about its anchor");

        hinge.ConnectedBody = pivot;
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            engine.Steps(1);
            var p = arm.Transform.Position;
            // The radius is checked after every step, because a hinge that gives way for a moment
            // and recovers would pass a check made only at the end.
            Assert.InRange(Vector3.Distance(p, new Vector3(0f, 10f, 0f)), 1.9f, 2.1f);
            Assert.InRange(p.Z, -0.05f, 0.05f);
            lowest = MathF.Min(lowest, p.Y);
        }
        // The bottom of the circle is at y = 8, so getting under 8.3 means the arm has swung
        // through most of a quarter turn.
        Assert.True(lowest < 8.3f, $"swung down to {lowest}");
        Assert.True(MathF.Abs(hinge.Angle) > 30f);
    }

    [Fact]
    public void HingeJoint_WithLimits_StopsTheSwing()
    {
        var (engine, _) = NewWorld();
        var arm = Box(new Vector3(2f, 10f, 0f), new Vector3(0.4f, 0.4f, 0.4f), name: "Arm");
        var hinge = arm.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-2f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.MinAngle = -20f;
        hinge.MaxAngle = 20f;

        float deepest = 0f;
        for (int i = 0; i < 100; i++)
        {
            engine.Steps(1);
            var p = arm.Transform.Position;
            // Turns the drop below the anchor's height into degrees: 0.684 m on a 2 m arm is
            // asin(0.342) = 20. Clamping keeps Asin from returning NaN when the joint stretches a
            // little past 2 m.
            deepest = MathF.Max(deepest, MathF.Asin(Math.Clamp((10f - p.Y) / 2f, -1f, 1f)) * 180f / MathF.PI);
        }
        // The limit is 20 degrees; the lower bound shows that the arm did reach it, the upper one
        // that it overshot by no more than 5.
        Assert.InRange(deepest, 15f, 25f);
    }

    /// <summary>
    /// Length of one ladder segment in metres, and also how far the winch pays out before it adds
    /// or drops one.
    /// </summary>
    private const float Rung = 0.45f;

    /// <summary>
    /// A rope ladder grown and shrunk at a winch: the top segment is kinematic and held below the winch point; when
    /// it has come out a whole segment, a new one is made at the winch, the old top's hinge is connected to it and
    /// the old top is let hang. Raising destroys the top and holds the one below instead.
    /// </summary>
    private sealed class LadderWinch : Behaviour
    {
        public GameObject Template = null!;
        public Transform Point = null!;
        /// <summary>
        /// Ordered from the bottom up: index 0 is the free end and the last entry is the kinematic
        /// segment held at the winch.
        /// </summary>
        public readonly List<Rigidbody> Segments = new();
        public float Speed = 0.01f;
        public int Max = 6;
        /// <summary>
        /// Distance from the winch point down to the top segment's origin, kept between 0 and about
        /// one Rung.
        /// </summary>
        private float outLength;

        protected internal override void FixedUpdate()
        {
            // Made on the first step and not earlier, because Template and Point are assigned only
            // after AddComponent has returned.
            if (Segments.Count == 0) Segments.Add(Make());
            var top = Segments[^1];
            // The top segment is kinematic and follows the winch by being placed anew each step;
            // the segments below follow through their hinges.
            top.Transform.SetPositionAndRotation(Point.Position - Point.Up * outLength, Point.Rotation);
            if (Speed > 0f && Segments.Count < Max)
            {
                outLength += Speed;
                // At 0.01 m a step, a new segment comes about every 45 steps.
                if (outLength <= Rung) return;
                // The new segment starts at the winch point, so its lower end lies where the old
                // top's hinge is and the joint begins almost closed. The old top is connected
                // before it turns dynamic, as its hinge would otherwise tie it to the world.
                // Resetting outLength makes the next step hold the new top at the winch.
                var made = Make();
                top.GetComponent<HingeJoint>()!.ConnectedBody = made;
                top.IsKinematic = false;
                Segments.Add(made);
                outLength = 0f;
            }
            else if (Speed < 0f && Segments.Count > 1)
            {
                outLength += Speed;
                if (outLength >= 0f) return;
                // The segment below has its origin one Rung under the destroyed top's, so starting
                // again from Rung takes it over without a jump.
                outLength = Rung;
                Destroy(top.GameObject);
                Segments.RemoveAt(Segments.Count - 1);
                Segments[^1].IsKinematic = true;
            }
        }

        private Rigidbody Make() =>
            Instantiate(Template, Point.Position, Point.Rotation, Transform).GetComponent<Rigidbody>()!;
    }

    /// <summary>
    /// Registers a factory and loads the result as the template that LadderWinch copies. It is
    /// kinematic, so a fresh segment stays held until the winch lets it hang, and its hinge has no
    /// connected body yet.
    /// </summary>
    private static GameObject LadderTemplate(Engine engine)
    {
        engine.Resources.Register("LadderRigged", () =>
        {
            // Origin at the segment's top, where its hinge is; the rungs hang below it.
            var go = new GameObject("LadderRigged");
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 2f;
            rb.IsKinematic = true;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, Rung, 0.05f);
            box.Center = new Vector3(0f, -Rung / 2f, 0f);
            // Turning about X lets the ladder swing along Z, the direction in which the winch
            // travels.
            go.AddComponent<HingeJoint>().Axis = Vector3.UnitX;
            return go;
        });
        return engine.Resources.Load<GameObject>("LadderRigged")!;
    }

    [Fact]
    public void Ladder_GrownAtAMovingWinch_HingesEachNewSegment_HangsTogether_AndWindsBackIn()
    {
        var (engine, _) = NewWorld();
        var winchPoint = new GameObject("PlayerLadder");
        winchPoint.Transform.Position = new Vector3(0f, 20f, 0f);
        // The helicopter creeps forward while the ladder comes out.
        winchPoint.AddComponent<OnStep>().Each = () => winchPoint.Transform.Position += new Vector3(0f, 0f, 0.02f);
        var ladder = new GameObject("Ladder").AddComponent<LadderWinch>();
        ladder.Template = LadderTemplate(engine);
        ladder.Point = winchPoint.Transform;

        float worstGap = 0f;
        // Five new segments at about 45 steps each take some 230 steps; the rest show that the
        // full ladder goes on hanging together while the winch moves.
        for (int step = 0; step < 400; step++)
        {
            engine.Steps(1);
            var s = ladder.Segments;
            for (int i = 0; i + 1 < s.Count; i++)
            {
                var hinge = s[i].GetComponent<HingeJoint>()!;
                // The lower end of the segment above, in world space. Its distance from the
                // hinge's own anchor is how far that joint has been pulled open.
                var aboveBottom = s[i + 1].Transform.TransformPoint(new Vector3(0f, -Rung, 0f));
                worstGap = MathF.Max(worstGap, Vector3.Distance(hinge.WorldAnchor, aboveBottom));
            }
        }

        var segments = ladder.Segments;
        Assert.Equal(6, segments.Count);
        for (int i = 0; i + 1 < segments.Count; i++)
        {
            var hinge = segments[i].GetComponent<HingeJoint>()!;
            Assert.True(hinge.IsConnected, $"segment {i} hangs");
            Assert.Same(segments[i + 1], hinge.ConnectedBody);
            Assert.False(segments[i].IsKinematic);
        }
        Assert.True(segments[^1].IsKinematic);
        Assert.Null(segments[^1].GetComponent<HingeJoint>()!.ConnectedBody);
        Assert.True(worstGap < Rung / 10f, $"hinges opened {worstGap} m");
        // With the top at the winch, five segments hanging straight put the lowest origin 5 * 0.45
        // = 2.25 m down; 4.5 segments, about 2.03 m, leaves room for the trailing curve.
        Assert.True(segments[0].Transform.Position.Y < 20f - 4.5f * Rung, "the ladder hangs below the winch");
        Assert.InRange(segments[0].Transform.Position.Z, winchPoint.Transform.Position.Z - 1.5f, winchPoint.Transform.Position.Z + 1.5f);

        ladder.Speed = -0.01f;
        // Both are fetched before stepping because segments is the winch's live list, and its end
        // moves as soon as the top is destroyed.
        var second = segments[^2];
        var firstTop = segments[^1];
        // A full ladder has outLength 0, so the first raising step already drops the top. Ten
        // steps are too few for a second one to go.
        engine.Steps(10);
        Assert.False(firstTop.Exists());
        Assert.True(second.IsKinematic);
        Assert.False(second.GetComponent<HingeJoint>()!.IsConnected, "a hinge whose body is gone holds nothing, not the world");
        engine.Advance(10f);

        Assert.Same(segments[0], Assert.Single(ladder.Segments));
        Assert.True(segments[0].IsKinematic);
        Assert.True(Vector3.Distance(segments[0].Transform.Position, winchPoint.Transform.Position) < Rung + 0.05f, "the last segment is held at the winch");
        Assert.Equal(0, engine.ExceptionCount);
    }

    /// <summary>A kinematic magnet that holds whatever body it touches with a fixed joint, until told to let go for good.</summary>
    private sealed class Magnet : Behaviour, ICollisionHandler
    {
        public readonly List<FixedJoint> Held = new();
        /// <summary>
        /// Once set, blocks new grabs. Without it, bodies still touching the magnet after the
        /// release could be caught again.
        /// </summary>
        private bool off;

        public void OnCollisionEnter(Collision collision)
        {
            // Skips colliders without a Rigidbody, such as the ground, and bodies already held,
            // which would otherwise get a second joint when contact begins again.
            if (off || collision.Rigidbody is not { } rb || Held.Any(j => j.Body == rb)) return;
            // The body is made light while it is carried; LetGo gives back 80, the mass the test's
            // crates start with.
            rb.Mass = 8f;
            var joint = rb.GameObject.AddComponent<FixedJoint>();
            joint.ConnectedBody = GetComponent<Rigidbody>();
            Held.Add(joint);
        }

        public void OnCollisionStay(Collision collision) { }
        public void OnCollisionExit(Collision collision) { }

        public void LetGo()
        {
            // Set before the joints go, so that no later contact can add to Held. Each mass is
            // restored through the joint's Body before that joint is destroyed.
            off = true;
            foreach (var j in Held)
            {
                j.Body!.Mass = 80f;
                Destroy(j);
            }
            Held.Clear();
        }
    }

    [Fact]
    public void Magnet_HoldsEveryBodyItTouches_WithRunTimeFixedJoints_CarriesThem_AndLetsThemDrop()
    {
        var (engine, _) = NewWorld();
        Ground();
        // The crates span x from -1.2 to -0.2 and from 0.2 to 1.2: clear of each other, and both
        // under the 2.6 m wide magnet.
        var crates = new[] { -0.7f, 0.7f }.Select(x => Box(new Vector3(x, 0.5f, 0f), mass: 80f, name: "Crate")).ToArray();
        var magnetBody = Box(new Vector3(0f, 3f, 0f), new Vector3(2.6f, 0.4f, 1.2f), name: "Magnet");
        magnetBody.IsKinematic = true;
        var magnet = magnetBody.GameObject.AddComponent<Magnet>();
        var path = new Queue<Vector3>();
        // Touching starts at y = 1.2, the crate tops at 1.0 plus the magnet's half height of 0.2.
        // Going on almost to 1.15 presses it slightly into them, so a contact is certain. The path
        // then rises to 6 m and runs 10 m along X, one point per physics step.
        for (float y = 3f; y > 1.15f; y -= 0.02f) path.Enqueue(new Vector3(0f, y, 0f));
        for (float y = 1.2f; y < 6f; y += 0.04f) path.Enqueue(new Vector3(0f, y, 0f));
        for (float x = 0f; x < 10f; x += 0.08f) path.Enqueue(new Vector3(x, 6f, 0f));
        magnetBody.GameObject.AddComponent<OnStep>().Each = () =>
        {
            if (path.Count > 0) magnetBody.Transform.Position = path.Dequeue();
        };
        // The way down takes about 93 steps, so after 100 the magnet has just begun to rise and
        // must already hold both crates. The offsets taken here are the reference for the whole
        // ride.
        engine.Advance(2f);
        Assert.Equal(2, magnet.Held.Count);
        var offsets = crates.Select(c => c.Transform.Position - magnetBody.Transform.Position).ToArray();

        while (path.Count > 0) engine.Steps(1);
        // Half a second at a standstill lets the crates stop moving before they are released, so
        // that they drop straight down.
        engine.Advance(0.5f);

        Assert.All(magnet.Held, j => Assert.True(j.IsConnected));
        for (int i = 0; i < crates.Length; i++)
        {
            var offset = crates[i].Transform.Position - magnetBody.Transform.Position;
            Assert.True(Vector3.Distance(offset, offsets[i]) < 0.05f, $"crate {i} hangs off by {offset - offsets[i]}");
        }
        Assert.All(crates, c => Assert.True(c.Transform.Position.Y > 5f));

        var joints = magnet.Held.ToArray();
        magnet.LetGo();
        // Falling from about 5.3 m to 0.5 m takes roughly one second, which leaves another for the
        // crates to settle.
        engine.Advance(2f);

        Assert.All(joints, j => Assert.False(j.Exists()));
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 0.3f, 0.7f));
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.X, 9f, 11f));
    }

    /// <summary>
    /// The two unit boxes overlap by half a metre. If contacts between jointed bodies were solved,
    /// they would push against the joint and fill the log.
    /// </summary>
    [Fact]
    public void JointedBodies_PassThroughEachOther_WithoutContacts()
    {
        var (engine, _) = NewWorld();
        var holder = Box(new Vector3(0f, 5f, 0f), name: "Holder");
        holder.IsKinematic = true;
        var held = Box(new Vector3(0.5f, 5f, 0f), name: "Held");
        var log = held.GameObject.AddComponent<ContactLog>();
        held.GameObject.AddComponent<FixedJoint>().ConnectedBody = holder;

        engine.Advance(1f);

        Assert.Empty(log.Events);
        Assert.Equal(0.5f, held.Transform.Position.X, 0.02f);
    }

    /// <summary>
    /// The names steer the test: those beginning with "destroy" are final and end it early, the
    /// others must be reversible. A name without a case of its own in the switch destroys the
    /// joint.
    /// </summary>
    public static TheoryData<string> WaysToLetGo => new() { "destroy connected", "disable connected body", "deactivate connected", "disable joint", "destroy joint" };

    [Theory]
    [MemberData(nameof(WaysToLetGo))]
    public void JointWhoseSideGoes_LetsGo_WithoutTyingToTheWorld_AndHoldsAgainWhenItComesBack(string how)
    {
        var (engine, _) = NewWorld();
        var anchor = Box(new Vector3(0f, 20f, 0f), new Vector3(0.3f, 0.3f, 0.3f), name: "Anchor");
        anchor.IsKinematic = true;
        var load = Box(new Vector3(0f, 19f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "Load");
        var joint = load.GameObject.AddComponent<BallJoint>();
        // One metre above the load's centre is world (0, 20, 0), the centre of the anchor box.
        joint.Anchor = new Vector3(0f, 1f, 0f);
        joint.ConnectedBody = anchor;
        engine.Advance(3f);
        Assert.True(joint.IsConnected);
        // The load has to be asleep here, so the next part also shows that losing the joint wakes
        // it.
        Assert.True(load.IsSleeping, "hangs at rest");
        Assert.Equal(19f, load.Transform.Position.Y, 0.03f);

        // Undoes the chosen case; it stays empty for the two that destroy something.
        Action back = () => { };
        switch (how)
        {
            case "destroy connected": EngineObject.Destroy(anchor.GameObject); break;
            case "disable connected body": anchor.Enabled = false; back = () => anchor.Enabled = true; break;
            case "deactivate connected": anchor.GameObject.SetActive(false); back = () => anchor.GameObject.SetActive(true); break;
            case "disable joint": joint.Enabled = false; back = () => joint.Enabled = true; break;
            default: EngineObject.Destroy(joint); break;
        }
        engine.Advance(1f);

        Assert.False(joint.IsConnected);
        // One second of free fall covers about 4.9 m. A joint that tied itself to the world
        // instead would keep the load near 19.
        Assert.True(load.Transform.Position.Y < 19f - 4f, $"falls free, at {load.Transform.Position.Y}");
        if (how.StartsWith("destroy", StringComparison.Ordinal)) return;

        back();
        engine.Steps(2);
        // The load has fallen several metres by now, so the old 1 m is not expected. Whatever
        // distance is found two steps after the return must hold for the next half second, in
        // which a load still falling at some 10 m/s would add more than 5 m.
        var hangs = Vector3.Distance(load.Transform.Position, anchor.Transform.Position);
        engine.Advance(0.5f);
        Assert.True(joint.IsConnected);
        Assert.Equal(hangs, Vector3.Distance(load.Transform.Position, anchor.Transform.Position), 0.05f);
    }

    /// <summary>
    /// Joints inside a copied hierarchy must point at the copy's own bodies, not at the template's
    /// or those of the other copy.
    /// </summary>
    [Fact]
    public void InstantiatedRope_JointsConnectTheCopysOwnSegments()
    {
        var (engine, world) = NewWorld();
        engine.Resources.Register("Rope", () =>
        {
            var root = new GameObject("Rope");
            var head = new GameObject("Head");
            head.Transform.SetParent(root.Transform, false);
            var headBody = head.AddComponent<Rigidbody>();
            headBody.IsKinematic = true;
            head.AddComponent<SphereCollider>().Radius = 0.1f;
            // The body that the next segment hangs from: the head first, then the segment made
            // last.
            var above = headBody;
            for (int i = 0; i < 4; i++)
            {
                var seg = new GameObject("Segment" + i);
                seg.Transform.SetParent(root.Transform, false);
                // Centres lie at -0.25, -0.75, -1.25 and -1.75. With the anchor 0.25 above each,
                // every joint sits where the segment above ends.
                seg.Transform.LocalPosition = new Vector3(0f, -0.25f - 0.5f * i, 0f);
                var rb = seg.AddComponent<Rigidbody>();
                seg.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.5f, 0.1f);
                var j = seg.AddComponent<BallJoint>();
                j.Anchor = new Vector3(0f, 0.25f, 0f);
                j.ConnectedBody = above;
                above = rb;
            }
            return root;
        });
        var template = engine.Resources.Load<GameObject>("Rope")!;
        var copies = new[] { new Vector3(0f, 10f, 0f), new Vector3(20f, 10f, 0f) }
            .Select(p => EngineObject.Instantiate(template, p, Quaternion.Identity)).ToArray();
        // Two copies of one head and four segments make 10 bodies; the loaded template must add
        // none to the world.
        Assert.Equal(10, world.BodyCount);
        // Each head flies off its own way.
        foreach (var (copy, dir) in copies.Zip(new[] { Vector3.UnitX, -Vector3.UnitZ }))
        {
            var head = copy.Transform.Find("Head")!;
            // 0.1 m a step moves the heads some 15 m in 3 s, in different directions, so a joint
            // tied to the wrong rope would show as a large distance.
            copy.AddComponent<OnStep>().Each = () => head.Position += dir * 0.1f;
        }

        engine.Advance(3f);

        foreach (var copy in copies)
        {
            var head = copy.Transform.Find("Head")!;
            foreach (var joint in copy.GetComponentsInChildren<BallJoint>())
            {
                Assert.True(joint.IsConnected);
                Assert.Same(copy.Transform, joint.ConnectedBody!.Transform.Parent);
                // The lowest segment's centre is 1.75 m from the head on a straight rope; 2.1
                // allows for some stretch.
                Assert.True(Vector3.Distance(joint.Transform.Position, head.Position) < 2.1f, $"{joint.Name} trails its own head");
            }
        }
    }

    /// <summary>
    /// A refused value must leave the joint as it was: still without a connected body, its axis
    /// still X. The closing step shows that the world runs on with that joint in it.
    /// </summary>
    [Fact]
    public void BadJointSettings_AreRefused_NamingTheObject()
    {
        var (engine, _) = NewWorld();
        var body = Box(new Vector3(0f, 5f, 0f), name: "Hook");
        var joint = body.GameObject.AddComponent<HingeJoint>();

        var errors = new Exception[]
        {
            Assert.Throws<ArgumentException>(() => joint.ConnectedBody = body),
            Assert.Throws<ArgumentException>(() => joint.Anchor = new Vector3(float.NaN, 0f, 0f)),
            Assert.Throws<ArgumentException>(() => joint.Axis = Vector3.Zero),
        };

        Assert.All(errors, e => Assert.Contains("'Hook'", e.Message));
        Assert.Null(joint.ConnectedBody);
        Assert.Equal(Vector3.UnitX, joint.Axis);
        engine.Steps(1);
    }
}
