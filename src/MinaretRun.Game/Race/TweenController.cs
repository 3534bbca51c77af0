using MinaretRun.Game.Character;

namespace MinaretRun.Game.Race;

/// <summary>The level's race controller: owns the racers, runs the race on the physics step.</summary>
public class TweenController : Behaviour
{
    public static TweenController? instance;

    /// <summary>One racer: the player's runner or an opponent, advanced along the path by one number.</summary>
    public class TweenCar
    {
        public SceneObject? car;
        public float carSpeed;
        public float actualSpeed;
        public float initialPathPercentage = 0.01f;
        public float pathPercentage;
        public float speedControlFactor = 1f;
        public int fromWayPointIndex;
        public int toWayPointIndex;
        public float referenceDistance;
        public float carStartLerp;
        public CharStateScript? charState;
        public CarPositionStatus? carPos;
        public float carRank;
        public Transform? lookTargetTransform;
        public bool finishReached;
        public int isPrefinished;
    }

    public class OppCar : TweenCar
    {
        public Transform[] customWayPoints = System.Array.Empty<Transform>();
        public Vector4 pathColor = Vector4.One;
        public Transform[] finalPath = System.Array.Empty<Transform>();
    }

    public Prefab? lookAtCube;
    public TouchpadController? touchpad;
    public Transform[] waypoints = System.Array.Empty<Transform>();
    public SceneObject? TrapToBlast;
    public TweenCar playerCar = new();
    public OppCar[] oppCars = System.Array.Empty<OppCar>();
    public float finishPercentage = 0.75f;
    public bool race;
    public bool driftHelpEnabled = true;
    public bool isLevelComplete;
    public bool moveToStartPoint = true;
    public float attackDur;
    public bool flyingEffect;
    public int jumpFlag;
    public int tempJumpFlag;
    public int plrCollideFlag;
    public bool moveToEnd;
    public bool allowRun = true;
    public bool onGround;
    public int PlayerHealth = 3;
    public int fullHealth;
    public bool flyingPower;
    public float flyingHeight = 15f;

    public void AllowPlayerMove() { }
    public void StopPlayerMovement() { }
    public void startEffect() { }
    public void finishRace() { }
    public void DistanceTriggered() { }
    public void ChangeTargetPos(float value, float dur) { _ = value; _ = dur; }
}
