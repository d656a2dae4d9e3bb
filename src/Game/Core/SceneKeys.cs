namespace Veltrane.Game.Core;

/// <summary>The physics and render layers the game and its scenes agree on.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Water triggers: a car or helicopter entering one is lost or falls.</summary>
    public const int Water = 4;
    /// <summary>Every object of the player's car or helicopter.</summary>
    public const int PlayerVehicle = 8;
    /// <summary>Terrain, roads, bridge decks and paved areas: what wheels, shadows and imposters stand on.</summary>
    public const int Ground = 9;
    /// <summary>Solid obstacles; a helicopter's rotor may crash on them, a scripted car explodes in them.</summary>
    public const int Obstacle = 11;
    /// <summary>Seen by the helicopter's ground ray; a rocket explodes in a trigger on it.</summary>
    public const int GroundRayOnly = 12;
    /// <summary>Small scenery, culled at 100 m (also the helicopter's crash triggers).</summary>
    public const int Small = 13;
    /// <summary>Medium scenery, culled at 200 m.</summary>
    public const int Medium = 14;
    /// <summary>Large scenery, culled at 400 m.</summary>
    public const int Large = 15;
    /// <summary>An AI car in its ghost phase: it meets nothing.</summary>
    public const int AiGhost = 16;
    /// <summary>
    /// Kinematic props until the car knocks them loose: this layer ignores the ground, so resting props cost
    /// the physics nothing; they return to <see cref="Small"/> once dynamic.
    /// </summary>
    public const int LooseProp = 17;
    /// <summary>A traffic car near the player: body and wheels meet everything a car meets.</summary>
    public const int TrafficReal = 18;
    /// <summary>A far traffic car's collider: it meets only the player's car, so it costs the physics nothing.</summary>
    public const int TrafficImposter = 19;
    /// <summary>
    /// NOTE: a helicopter falls in a trigger on this layer, which is the city's traffic imposter layer: a
    /// helicopter touching a far traffic car falls.
    /// </summary>
    public const int CopterFall = TrafficImposter;
    /// <summary>Pickups and mission zones (triggers only): apart from the helicopter's crash layer
    /// (<see cref="Small"/>) and the camera's obstacles, and meeting the player's vehicle.</summary>
    public const int Pickup = 20;
    /// <summary>A rope and its load under the helicopter: apart from the helicopter it hangs from.</summary>
    public const int Rope = 21;
    /// <summary>
    /// A rocket still within reach of the helicopter that fired it: it meets neither the player's vehicle, nor
    /// ropes, nor pickup triggers, so it cannot hit its launcher; clear of it, it flies on <see cref="PlayerVehicle"/>.
    /// </summary>
    public const int RocketLeaving = 22;
}

/// <summary>Layer masks for queries, one bit per layer of <see cref="Layers"/>.</summary>
public static class LayerMasks
{
    public const int Player = 1 << Layers.PlayerVehicle;
    public const int Water = 1 << Layers.Water;
    /// <summary>What the chase camera pulls in before: ground, medium and large scenery.</summary>
    public const int CameraObstacles = (1 << Layers.Ground) | (1 << Layers.Medium) | (1 << Layers.Large);
    /// <summary>Ground and all scenery: what shadows and traffic imposters are laid on.</summary>
    public const int Scenery = (1 << Layers.Ground) | (1 << Layers.Small) | CameraObstacles;
    /// <summary>What the helicopter's ground ray sees: water, ground and <see cref="Layers.GroundRayOnly"/>.</summary>
    public const int HelicopterGround = Water | (1 << Layers.Ground) | (1 << Layers.GroundRayOnly);

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>The object tags the game reacts to.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Player = "Player";
    public const string Terrain = "Terrain";
    /// <summary>A surface a drift may brush without failing.</summary>
    public const string DriftOK = "DriftOK";
    /// <summary>A kinematic prop that the car knocks loose without failing the drift.</summary>
    public const string RigidKine = "RigidKine";
    public const string TrafficCar = "TrafficCar";
    public const string Rocket = "Rocket";
    /// <summary>The car's collider whose entry into water loses the ride.</summary>
    public const string TopWater = "TopWater";
    /// <summary>The car's left and right spray colliders.</summary>
    public const string SlipWaterL = "SlipWaterL", SlipWaterR = "SlipWaterR";
    /// <summary>The helicopter's skids, body and rotor blades.</summary>
    public const string Landing = "Landing", Body = "Body", Pale = "Pale";
    /// <summary>An object the helicopter's magnet can take.</summary>
    public const string Aimant = "Aimant";
}

/// <summary>Names of the scene objects that components look up.</summary>
public static class ObjectNames
{
    /// <summary>The player's vehicle root, car or helicopter.</summary>
    public const string Player = "Player";
    /// <summary>The mission manager's object in the city.</summary>
    public const string Missions = "Missions";
    /// <summary>The running mission's controller.</summary>
    public const string Mission = "Mission";
    /// <summary>The minimap and its button.</summary>
    public const string MapButton = "MapButton";
    /// <summary>The frame-rate watch and the quality level.</summary>
    public const string Fps = "Fps";
    /// <summary>The scene's camera, with the chase camera in the city.</summary>
    public const string MainCamera = "Main Camera";
    /// <summary>The dialog switcher.</summary>
    public const string GuiManager = "GuiManager";
    /// <summary>The on-screen controls' root.</summary>
    public const string GuiControl = "GuiControl";
    /// <summary>The shared click sound.</summary>
    public const string ClicButton = "ClicButton";
    /// <summary>The traffic spawner and its cars.</summary>
    public const string TrafficCarsContainer = "TrafficCarsContainer";
    /// <summary>The pause menu.</summary>
    public const string PauseBox = "PauseBox";
    /// <summary>The bonus stars' parent.</summary>
    public const string MainStars = "MainStars";
    /// <summary>The resident ad manager.</summary>
    public const string Admob = "Admob";
    /// <summary>A scripted mission's landing pad or finish area, and the one some helicopter types use.</summary>
    public const string EndMission = "EndMission", EndMissionCopter = "EndMissionCopter";
    /// <summary>What a mission's goal-line arrow points at by default.</summary>
    public const string Beacon = "Beacon";
    /// <summary>A scripted mission resource's launch pose for the player's vehicle.</summary>
    public const string SpawnStart = "SpawnStart";
    /// <summary>The winch point under the helicopter, where ladders, buckets and magnets hang.</summary>
    public const string PlayerLadder = "PlayerLadder";
    /// <summary>The middle of the first bridge, the piece of the city that the bridge mission drops.</summary>
    public const string BridgeMiddleDeck = "BridgeMiddleDeck";
    /// <summary>The parents of a mission's grabbable objects and of its fires.</summary>
    public const string AllMagnet = "AllMagnet", AllFire = "AllFire";
}
