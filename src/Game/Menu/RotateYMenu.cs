using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Menu;

/// <summary>Turns the chosen showcase car about its own axes.</summary>
public class RotateYMenu : Behaviour
{
    /// <summary>Degrees a second about y; default 30.</summary>
    public float rotationSpeedInit = 30f;
    public Transform? Car1;
    public Transform? Car2;
    public Transform? Car3;
    /// <summary>The transform that turns; none until <see cref="SetCarActive"/> chooses one.</summary>
    public Transform? thisTransform;
    /// <summary>Degrees a second about each own axis.</summary>
    public Vector3 rotation;

    protected override void Start() => rotation = new Vector3(0f, rotationSpeedInit, 0f);

    protected override void Update()
    {
        if (thisTransform.Exists()) thisTransform.Rotate(rotation * GameTime.DeltaTime);
    }

    /// <summary>0, 1 or 2 choose car 1, 2 or 3; other values change nothing.</summary>
    public void SetCarActive(int i)
    {
        switch (i)
        {
            case 0: thisTransform = Car1; break;
            case 1: thisTransform = Car2; break;
            case 2: thisTransform = Car3; break;
        }
    }
}
