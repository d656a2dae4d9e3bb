/*
 * Awake settles which body and transform to use, Update projects the velocity onto the forward
 * axis, and OnGUI draws the stored result.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.DevTools;

/// <summary>Shows a body's speed along its forward axis (world units a second) in the top-left corner.</summary>
public class Speed : Behaviour
{
    [NonSerialized] public float speed;
    public Rigidbody? thisRigidbody;
    public Transform? thisTransform;

    protected override void Awake()
    {
        // References already set are kept, so the body measured may sit on another object.
        if (!thisRigidbody.Exists()) thisRigidbody = GetComponent<Rigidbody>();
        if (!thisTransform.Exists()) thisTransform = Transform;
    }

    protected override void Update()
    {
        // With either gone, the label keeps the last speed.
        if (!thisRigidbody.Exists() || !thisTransform.Exists()) return;
        // Signed: velocity (3, 0, -4) with forward (0, 0, 1) gives -4; sideways motion adds
        // nothing.
        speed = Vector3.Dot(thisRigidbody.Velocity, thisTransform.Forward);
    }

    protected override void OnGUI() =>
        Gui.Label(new Rect(0f, 0f, Gui.ScreenWidth * 0.1f, Gui.ScreenHeight * 0.1f),
            "Speed : " + speed.ToString(CultureInfo.InvariantCulture));
}
