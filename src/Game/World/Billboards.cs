/*
 * Keeps flat scenery turned to the view and swaps models for their flat versions. The three
 * turning behaviours look up the main camera once in Awake and copy its rotation or compute a yaw
 * from it in each Update; without a camera they leave their object alone. BillboardOne does no
 * distance check itself: its caller picks the state.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.World;

/// <summary>Faces the way the main camera faces, with the camera's up.</summary>
public class BillboardLook : Behaviour
{
    [NonSerialized] private Camera? m_Camera;
    [NonSerialized] private Transform? thisTransform;

    protected override void Awake()
    {
        m_Camera = Camera.Main;
        thisTransform = Transform;
    }

    protected override void Update()
    {
        if (!m_Camera.Exists() || !thisTransform.Exists()) return;
        var rot = m_Camera.Transform.Rotation;
        // Looks at a point one unit ahead along the camera's forward, not at the camera, so
        // objects stay parallel to the view: with an unrotated camera, one at (5, 0, 0) looks at
        // (5, 0, 1).
        thisTransform.LookAt(thisTransform.Position + Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
    }
}

/// <summary>Takes the main camera's rotation every frame.</summary>
public class BillBoard : Behaviour
{
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private Transform? camTransform;

    protected override void Awake()
    {
        thisTransform = Transform;
        camTransform = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        if (!thisTransform.Exists() || !camTransform.Exists() || !camTransform.Exists()) return;
        thisTransform.Rotation = camTransform.Rotation;
    }
}

/// <summary>Turns about y only, toward the main camera, plus <see cref="OffsetY"/> degrees.</summary>
public class BillBoardY : Behaviour
{
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private Transform? camTransform;
    [NonSerialized] private Param2Point my2Point = new();
    /// <summary>Degrees added to the yaw.</summary>
    public float OffsetY;

    protected override void Awake()
    {
        thisTransform = Transform;
        camTransform = Camera.Main?.Transform;
    }

    /// <summary>
    /// Gives a clone its own Param2Point, so its angle is not held in an object shared with the
    /// source.
    /// </summary>
    protected override void OnCloned() => my2Point = new Param2Point();

    protected override void Update()
    {
        if (!thisTransform.Exists() || !camTransform.Exists() || !camTransform.Exists()) return;
        my2Point.calculParam(camTransform.Position, thisTransform.Position, camTransform.EulerAngles.Y);
        var e = thisTransform.EulerAngles;
        // Pitch and roll are kept. The offset is subtracted after the sign flip: angleXZ 30 with
        // OffsetY 90 gives a yaw of -120.
        thisTransform.EulerAngles = new Vector3(e.X, -my2Point.angleXZ - OffsetY, e.Z);
    }
}

/// <summary>Shows the full model (state 0), its flat billboard version (state 1) or nothing (state 2).</summary>
public class BillboardOne : Behaviour
{
    public GameObject? theMesh;
    public GameObject? theBB;
    /// <summary>
    /// Matches none of the three states, so the first call always sets both objects; later calls
    /// with an unchanged state do nothing.
    /// </summary>
    [NonSerialized] private int currentState = -1;

    public int CurrentState => currentState;

    public void SetMESH() => SetState(0, true, false);
    public void SetBB() => SetState(1, false, true);
    public void SetNO() => SetState(2, false, false);

    private void SetState(int state, bool mesh, bool bb)
    {
        if (currentState == state) return;
        currentState = state;
        if (theMesh.Exists()) theMesh.SetActive(mesh);
        if (theBB.Exists()) theBB.SetActive(bb);
    }
}
