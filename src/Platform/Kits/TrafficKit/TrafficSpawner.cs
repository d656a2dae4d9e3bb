using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Kits.TrafficKit;

/// <summary>
/// Keeps <see cref="CarCount"/> traffic cars on the lanes around the player. The cars are copies of the
/// <see cref="CarModels"/> templates (kept inactive; the cars become children of this object), made as they
/// are first needed. Every <see cref="RefreshTime"/> seconds of game time, in its frame update, it ranks the
/// cars by their distance from the player, takes cars beyond <see cref="DespawnDistance"/> (and any above
/// the car count, farthest first) off the road and puts them back on a free lane between
/// <see cref="SpawnDistanceMin"/> and <see cref="SpawnDistanceMax"/> (deactivated, moved, activated: the car's
/// enable step runs again), then, by squared distance, calls each car's closer-range callback within
/// <see cref="CloserRange"/> and its far-range callback beyond, and switches its engine sound on within
/// <see cref="EngineSoundRange"/> and off beyond.
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    /// <summary>Templates of the cars, each with a <see cref="TrafficDriver"/> and a <see cref="LaneNavigator"/>; used in turn.</summary>
    public List<GameObject> CarModels = new();

    /// <summary>The lanes to drive on (built).</summary>
    [NonSerialized] public LaneGraph? Lanes;

    /// <summary>Cars on the road at once; may change at any time (takes effect at the next refresh). Default 7.</summary>
    public int CarCount = 7;
    /// <summary>Metres: within it a car is told it is near the player (real physics). Default 20.</summary>
    public float CloserRange = 20f;
    /// <summary>Seconds of game time between two checks. Default 0.25.</summary>
    public float RefreshTime = 0.25f;
    /// <summary>Metres within which a car's engine sound is on. Default 50.</summary>
    public float EngineSoundRange = 50f;
    /// <summary>Metres (ground distance) from the player where cars are put on the road. Defaults 45 and 120.</summary>
    public float SpawnDistanceMin = 45f, SpawnDistanceMax = 120f;
    /// <summary>Metres beyond which a car is taken off the road to be put back nearer. Default 150.</summary>
    public float DespawnDistance = 150f;
    /// <summary>
    /// Where the player looks from (the main camera when unset): no car appears within
    /// <see cref="HiddenSpawnDistance"/> metres in front of it (60 degrees either side). Default 110.
    /// </summary>
    public Transform? Viewer;
    public float HiddenSpawnDistance = 110f;
    /// <summary>Metres kept free around a place before a car is put there. Default 25.</summary>
    public float SpawnGap = 25f;
    /// <summary>The object traffic gathers round; found by <see cref="PlayerTag"/> when unset or gone.</summary>
    public Transform? Player;
    public string PlayerTag = "Player";
    /// <summary>Seed of the places and turns. Default 7.</summary>
    public int Seed = 7;

    [NonSerialized] private readonly List<TrafficDriver> cars = new();
    [NonSerialized] private readonly List<TrafficDriver> ranked = new();
    [NonSerialized] private readonly List<float> rankedDistance2 = new();
    [NonSerialized] private readonly List<(int lane, float distance)> places = new();
    [NonSerialized] private readonly Dictionary<int, TrafficDriver> junctions = new();
    [NonSerialized] private RandomSource random = new(7);
    [NonSerialized] private float sinceRefresh = float.MaxValue;
    [NonSerialized] private int placements;

    /// <summary>Every car made so far, on the road or not.</summary>
    public IReadOnlyList<TrafficDriver> Cars => cars;

    /// <summary>The cars on the road, nearest to the player first, as of the last refresh.</summary>
    public IReadOnlyList<TrafficDriver> ActiveDrivers => ranked;

    /// <summary>Squared distances of <see cref="ActiveDrivers"/> from the player at the last refresh.</summary>
    public IReadOnlyList<float> ActiveDistances2 => rankedDistance2;

    protected internal override void Awake()
    {
        random = new RandomSource(Seed);
        foreach (var model in CarModels)
            if (model.Exists() && model.ActiveSelf) model.SetActive(false);
    }

    protected internal override void Update()
    {
        sinceRefresh += GameTime.DeltaTime;
        if (sinceRefresh < RefreshTime) return;
        sinceRefresh = 0f;
        Refresh();
    }

    /// <summary>One check: places, recycles and ranks the cars, then runs the range and sound switches.</summary>
    public void Refresh()
    {
        if (!Player.Exists() || !Player!.GameObject.ActiveInHierarchy)
            Player = GameObject.FindWithTag(PlayerTag)?.Transform;
        if (Lanes == null || Player == null) return;
        var at = Player.Position;
        int wanted = Math.Max(0, CarCount);
        while (cars.Count < wanted && MakeCar(cars.Count)) { }

        Rank(at);
        // Extra cars first, farthest first; then those too far away.
        for (int i = ranked.Count - 1; i >= 0 && ranked.Count > wanted; i--)
        {
            ranked[i].GameObject.SetActive(false);
            ranked.RemoveAt(i);
            rankedDistance2.RemoveAt(i);
        }
        float despawn2 = DespawnDistance * DespawnDistance;
        foreach (var car in cars)
        {
            if (!car.GameObject.ActiveSelf)
            {
                if (ActiveCount() < wanted) TryPlace(car, at);
                continue;
            }
            if (Vector3.DistanceSquared(car.Transform.Position, at) > despawn2) TryPlace(car, at);
        }
        Rank(at);

        float closer2 = CloserRange * CloserRange;
        float sound2 = EngineSoundRange * EngineSoundRange;
        for (int i = 0; i < ranked.Count; i++)
        {
            var car = ranked[i];
            float d2 = rankedDistance2[i];
            if (d2 <= closer2) car.CloserRange?.Invoke();
            else car.FarRange?.Invoke();
            var sound = car.EngineSound;
            if (!sound.Exists()) continue;
            // A wreck's engine stays off: it was stopped by the crash, and enabling would start it again.
            if (d2 <= sound2) { if (!sound!.Enabled && !car.Crashed) sound.Enabled = true; }
            else if (sound!.Enabled) sound.Enabled = false;
        }
    }

    private int ActiveCount()
    {
        int n = 0;
        foreach (var c in cars) if (c.GameObject.ActiveSelf) n++;
        return n;
    }

    private void Rank(Vector3 at)
    {
        ranked.Clear();
        rankedDistance2.Clear();
        foreach (var car in cars)
        {
            if (!car.Exists() || !car.GameObject.ActiveSelf) continue;
            float d2 = Vector3.DistanceSquared(car.Transform.Position, at);
            int k = rankedDistance2.Count;
            while (k > 0 && rankedDistance2[k - 1] > d2) k--;
            ranked.Insert(k, car);
            rankedDistance2.Insert(k, d2);
        }
    }

    /// <summary>Takes a car made elsewhere into this spawner's care (ranked, switched and reused like its own).</summary>
    public void Adopt(TrafficDriver car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (cars.Contains(car)) return;
        car.Traffic = this;
        cars.Add(car);
        if (Player != null) Rank(Player.Position);
    }

    private bool MakeCar(int number)
    {
        var models = CarModels.Where(m => m.Exists()).ToList();
        if (models.Count == 0) return false;
        var model = models[number % models.Count];
        // A live template's components have woken: its copies would take their creation-time changes twice.
        if (model.ActiveSelf) model.SetActive(false);
        var copy = Instantiate(model, Transform);
        copy.SetActive(false);
        var driver = copy.GetComponent<TrafficDriver>();
        if (driver == null || copy.GetComponent<LaneNavigator>() == null)
        {
            Log.Warning($"Traffic car model '{copy.Name}' needs a TrafficDriver and a LaneNavigator; it is left out.");
            Destroy(copy);
            CarModels.RemoveAll(m => m.Name == copy.Name);
            return false;
        }
        copy.Name = $"{copy.Name} {number}";
        driver.Id = number;
        driver.Traffic = this;
        cars.Add(driver);
        return true;
    }

    /// <summary>Puts a car on a free place in the spawn ring; a car with no place found stays off the road.</summary>
    private bool TryPlace(TrafficDriver car, Vector3 at)
    {
        var lanes = Lanes!;
        places.Clear();
        lanes.FindPlaces(at, SpawnDistanceMin, SpawnDistanceMax, places);
        float gap2 = SpawnGap * SpawnGap;
        while (places.Count > 0)
        {
            int pick = random.Range(0, places.Count);
            var (lane, s) = places[pick];
            var p = lanes[lane].PointAt(s, out var dir);
            bool free = !InView(p);
            foreach (var other in cars)
                if (other != car && other.GameObject.ActiveSelf && Vector3.DistanceSquared(other.Transform.Position, p) < gap2)
                {
                    free = false;
                    break;
                }
            if (!free) { places[pick] = places[^1]; places.RemoveAt(places.Count - 1); continue; }

            var go = car.GameObject;
            go.SetActive(false);
            var flat = new Vector3(dir.X, 0f, dir.Z);
            go.Transform.SetPositionAndRotation(p, Angles.LookRotation(flat.LengthSquared() > 1e-8f ? flat : Vector3.UnitZ));
            car.GetComponent<LaneNavigator>()!.PlaceOn(lanes, lane, s, Seed * 7919 + car.Id * 131 + ++placements);
            go.SetActive(true);
            return true;
        }
        if (car.GameObject.ActiveSelf) car.GameObject.SetActive(false);
        return false;
    }

    private bool InView(Vector3 p)
    {
        var viewer = Viewer.Exists() ? Viewer : Rendering.Camera.Main?.Transform;
        if (viewer == null) return false;
        var r = p - viewer!.Position;
        float d = r.Length();
        return d < HiddenSpawnDistance && d > 1e-3f && Vector3.Dot(r / d, viewer.Forward) > 0.5f;
    }

    // ---- junction turns ----

    /// <summary>Gives <paramref name="driver"/> the junction unless another car on the road holds it.</summary>
    public bool TryClaim(int junction, TrafficDriver driver)
    {
        if (junctions.TryGetValue(junction, out var holder) && holder != driver &&
            holder.Exists() && holder.IsActiveAndEnabled && !holder.Crashed && holder.ClaimedJunction == junction)
            return false;
        junctions[junction] = driver;
        return true;
    }

    internal void ForceClaim(int junction, TrafficDriver driver) => junctions[junction] = driver;

    internal void Release(int junction, TrafficDriver driver)
    {
        if (junctions.TryGetValue(junction, out var holder) && holder == driver) junctions.Remove(junction);
    }
}
