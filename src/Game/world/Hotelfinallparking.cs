/*
 * Runs the end of a level whose last stop is a drive-in zone. The trigger callbacks set
 * Isfinalparking and OnFrame turns that into a growing fill on parkingimage, which serves as both
 * indicator and timer. A full fill leads to HoldParkedBus, which repeats each frame while the flag
 * stays set; completionScheduled limits its lookups, warnings and delayed call to the first pass.
 * The delayed ShowgameComplete then hands over to GameplayScript. RouteGuide also looks for this
 * component on a parking zone to label the objective as the hotel.
 */
namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.UI;
using CityBus.Platform.Vehicles;

/// <summary>
/// The hotel drive-in, a final zone without passengers. Once the bus has waited one second of game time in the
/// zone it is frozen, its turn object turns half a degree every frame, the driving controls go away, and the
/// level completes six seconds of game time later.
/// </summary>
public class Hotelfinallparking : ScriptComponent
{
    public const string SitCarTag = "sitcar";
    public const string ParkingPathName = "parking path";

    /// <summary>Game seconds between parking and the level-complete panel.</summary>
    public const float CompleteDelay = 6f;

    /// <summary>Degrees the parked bus's turn object turns per rendered frame.</summary>
    public const float TurnPerFrame = 0.5f;

    /// <summary>
    /// Without this image OnFrame returns at once, so the zone neither holds the bus nor completes
    /// the level.
    /// </summary>
    public Image? parkingimage;
    public bool Isfinalparking;
    public SceneObject? car1;
    public SceneObject? car2;
    public SceneObject? car3;
    public SceneObject? car4;
    public SceneObject? car1com;
    public SceneObject? car2com;
    public SceneObject? car3com;
    public SceneObject? car4com;

    /// <summary>
    /// Set at the end of the first hold frame and not cleared here, so a bus that comes back cannot
    /// schedule completion twice.
    /// </summary>
    bool completionScheduled;
    GameplayScript? controller;
    FollowCamera? followCamera;

    protected override void OnStart()
    {
        ParkingPositionScript.WarnIfMissing(this, parkingimage, nameof(parkingimage));
        if (SceneObject.FindChild(ParkingPathName) == null)
            Log.Warning($"Hotelfinallparking on '{SceneObject.Name}': the zone has no '{ParkingPathName}' child");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The tag is read from the first collider found in the entering object's hierarchy, which
        // need not be the collider that touched the zone.
        var first = other.SceneObject.GetComponentInChildren<Collider>();
        if (first == null || first.SceneObject.Tag != SitCarTag)
            return;
        if (parkingimage != null)
            parkingimage.Enabled = true;
        Isfinalparking = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        Isfinalparking = false;
        if (parkingimage == null)
            return;
        parkingimage.FillAmount = 0f;
        parkingimage.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (parkingimage == null)
            return;
        // One unit of fill is one game second: at 0.02 s a frame it takes about 50 frames. The
        // image clamps at 1, so a step from 0.99 lands on exactly 1 and the equality test below
        // passes in the same frame.
        if (parkingimage.FillAmount < 1f && Isfinalparking)
            parkingimage.FillAmount += Time.DeltaTime;
        if (parkingimage.FillAmount == 1f && Isfinalparking)
            HoldParkedBus();
    }

    void HoldParkedBus()
    {
        bool firstFrame = !completionScheduled;
        if (firstFrame)
            FindLevelParts();
        // The saved bus number picks the pair to hold. Any other number freezes nothing, yet the
        // steps after the switch still run.
        switch (SavedProgress.Bus(Game))
        {
            case 1: FreezeAndTurn(car1, car1com, nameof(car1), firstFrame); break;
            case 2: FreezeAndTurn(car2, car2com, nameof(car2), firstFrame); break;
            case 3: FreezeAndTurn(car3, car3com, nameof(car3), firstFrame); break;
            case 4: FreezeAndTurn(car4, car4com, nameof(car4), firstFrame); break;
        }
        controller?.HideGameButtons();
        if (followCamera != null)
            followCamera.FollowVelocity = false;
        // Only hides the image; its fill stays at 1, which keeps OnFrame calling this method.
        parkingimage!.Enabled = false;
        SceneObject.FindChild(ParkingPathName)?.SetActive(false);
        if (firstFrame)
        {
            completionScheduled = true;
            CallLater(nameof(ShowgameComplete), CompleteDelay);
        }
    }

    void FindLevelParts()
    {
        controller = FindComponent<GameplayScript>();
        followCamera = FindComponent<FollowCamera>();
        if (controller == null)
            Log.Warning("Hotelfinallparking: the level has no career gameplay controller to take the driving buttons away");
        if (followCamera == null)
            Log.Warning("Hotelfinallparking: the level has no follow camera");
    }

    void FreezeAndTurn(SceneObject? car, SceneObject? turnObject, string field, bool firstFrame)
    {
        if (car == null || turnObject == null)
        {
            if (firstFrame)
                Log.Warning($"Hotelfinallparking: {field} or {field}com is not set in the scene; the bus is not held");
            return;
        }
        var body = car.GetComponent<RigidBody>();
        if (body != null)
            body.IsKinematic = true;
        Vector3 angles = turnObject.WorldEulerAngles;
        // The step is per frame, not per second: at 60 frames a second it makes 30 degrees a
        // second, or 180 over the six-second delay.
        turnObject.WorldEulerAngles = new Vector3(angles.X, angles.Y + TurnPerFrame, angles.Z);
    }

    public void ShowgameComplete()
    {
        // Looked up afresh, so this method does not depend on FindLevelParts having run.
        var career = FindComponent<GameplayScript>();
        if (career == null)
        {
            Log.Warning("Hotelfinallparking: the level has no career gameplay controller; the level cannot be completed");
            return;
        }
        career.ShowGameComplete();
    }
}
