/*
 * Checks how Instantiate copies a component's fields when it clones a hierarchy. Linker holds one
 * field for each case: references, arrays, lists, an event and fields marked NonSerialized. The
 * test fills them with a mix of objects inside and outside the cloned root, clones it and compares
 * the copy with the source.
 */
using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Core;

public sealed class Linker : Behaviour
{
    public GameObject? Target;
    public Transform? Inner;
    public Linker? Peer;
    public Transform[] Wheels = [];
    public List<GameObject> Parts = new();
    public int[] Numbers = [];
    /// <summary>
    /// Subscribers belong to the source object; a copy must start with none.
    /// </summary>
    public event Action? Changed;
    [NonSerialized] public int RuntimeCounter;
    /// <summary>
    /// Starts at -1 so the test can tell a field initialiser that ran from a plain zero.
    /// </summary>
    [NonSerialized] public int RegistryIndex = -1;
    [NonSerialized] public List<int> Cache = new();
    /// <summary>
    /// An event can be compared with null just inside its own type, so the test asks through this.
    /// </summary>
    public bool HasSubscribers => Changed != null;
}

public class CloneTests
{
    [Fact]
    public void Instantiate_RemapsReferencesInsideTheHierarchy_LeavesOthers()
    {
        using var engine = new Engine();
        var outside = new GameObject("Outside");
        var root = new GameObject("Car");
        var wheel = new GameObject("Wheel_FL");
        wheel.Transform.SetParent(root.Transform);
        wheel.Transform.LocalPosition = new Vector3(-0.8f, 0.3f, 1.2f);
        var link = root.AddComponent<Linker>();
        var wheelLink = wheel.AddComponent<Linker>();
        link.Target = outside;
        link.Inner = wheel.Transform;
        link.Peer = wheelLink;
        link.Wheels = [wheel.Transform];
        // One list with both kinds: the wheel must turn into the copied wheel, while the outside
        // object stays the same reference.
        link.Parts = [wheel, outside];
        link.Numbers = [1, 2, 3];
        link.Changed += () => { };
        link.RuntimeCounter = 7;
        link.RegistryIndex = 4;
        link.Cache.Add(1);

        var copy = EngineObject.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var c = copy.GetComponent<Linker>()!;
        var copiedWheel = copy.Transform.Find("Wheel_FL")!;
        Assert.Same(outside, c.Target);
        Assert.Same(copiedWheel, c.Inner);
        Assert.Same(copiedWheel.GameObject.GetComponent<Linker>(), c.Peer);
        Assert.Same(copiedWheel, c.Wheels[0]);
        Assert.NotSame(link.Wheels, c.Wheels);
        Assert.Same(copiedWheel.GameObject, c.Parts[0]);
        Assert.Same(outside, c.Parts[1]);
        Assert.NotSame(link.Parts, c.Parts);
        Assert.NotSame(link.Numbers, c.Numbers);
        Assert.Equal([1, 2, 3], c.Numbers);
        Assert.False(c.HasSubscribers);
        Assert.Equal(0, c.RuntimeCounter);
        Assert.Equal(-1, c.RegistryIndex); // as made, not the type's default
        Assert.Empty(c.Cache);
        Assert.NotSame(link.Cache, c.Cache);
        // The copy's root is at X = 10 and the wheel's local X is -0.8, which gives 9.2.
        Assert.Equal(new Vector3(9.2f, 0.3f, 1.2f), copiedWheel.Position);
        // Given a component, Instantiate clones its whole object and returns the matching
        // component of the copy.
        var typed = EngineObject.Instantiate(link);
        Assert.Same(typed.GameObject.GetComponent<Linker>(), typed);
        Assert.NotSame(link, typed);
    }
}
