namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Platform.Waypoints;

/// <summary>
/// A passenger stop. The bus waits in the zone for one second of game time while the fill indicator completes;
/// the stop then parks and freezes the bus on the zone, switches to its own camera and shows the door button.
/// The door button sends the waiting passenger along the path; when the passenger reaches the end point the stop
/// frees the bus, switches the driving camera back on, activates the next objective and removes itself.
/// Only one stop may be active at a time: they share one passenger count.
/// </summary>
public class ParkingPositionScript : ScriptComponent
{
    public const string PlayerTag = "Player";
    public const string CarsName = "Cars";
    public const string CharactersName = "Characters";
    public const string ArrowName = "arrow";
    public const string WalkParameter = "walk";

    /// <summary>Buses 1 to 4 of "Cars" are parked and freed by every zone.</summary>
    public const int ParkedBusCount = 4;

    public bool isInParkingPosition;
    public bool isReadyTostartParking;
    public Image? parkingImage;
    public SceneObject? MainCamera;
    public SceneObject? ParkingCamera;
    public List<SceneObject?> Buses = new();
    public static int PassengerCount;
    public bool isPassengerIsInTheBus;
    public SceneObject? OpenGateButton;
    public SceneObject? FinalPosition;

    [ResetWhenGameStarts]
    internal static void ResetStatics() => PassengerCount = 0;

    protected override void OnStart()
    {
        TakeBusesFromCars(this, Buses);
        PassengerCount = 0;
        isInParkingPosition = false;
        isReadyTostartParking = false;
        isPassengerIsInTheBus = false;
        WarnIfMissing(this, parkingImage, nameof(parkingImage));
        WarnIfMissing(this, MainCamera, nameof(MainCamera));
        WarnIfMissing(this, ParkingCamera, nameof(ParkingCamera));
        WarnIfMissing(this, OpenGateButton, nameof(OpenGateButton));
        WarnIfMissing(this, FinalPosition, nameof(FinalPosition));
        WarnIfZoneIncomplete(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag)
            return;
        isInParkingPosition = true;
        parkingImage?.SceneObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag)
            return;
        isInParkingPosition = false;
        EmptyFill(parkingImage);
    }

    protected override void OnFrame()
    {
        if (isInParkingPosition && FillIsComplete(parkingImage, isReadyTostartParking, Time.DeltaTime))
            ParkBus();
        if (PassengerCount == 1 && !isPassengerIsInTheBus)
            FinishStop();
    }

    void ParkBus()
    {
        parkingImage!.FillAmount = 0f;
        isReadyTostartParking = true;
        ParkBuses(SceneObject, Buses);
        MainCamera?.SetActive(false);
        ParkingCamera?.SetActive(true);
        OpenGateButton?.SetActive(true);
        if (SceneObject.ChildCount > 0)
            SceneObject.GetChild(0).SetActive(false);
        SceneObject.FindChild(ArrowName)?.SetActive(false);
    }

    public void DoorOpenButtonClicked()
    {
        SendPassenger(this);
        OpenGateButton?.SetActive(false);
    }

    void FinishStop()
    {
        isPassengerIsInTheBus = true;
        MainCamera?.SetActive(true);
        ParkingCamera?.SetActive(false);
        FreeBuses(Buses);
        FinalPosition?.SetActive(true);
        SceneObject.Destroy();
    }

    // ---- the parking sequence, shared with the final zone ----

    /// <summary>Puts children 0 to 3 of "Cars" into entries 0 to 3, growing a shorter list; later entries stay.</summary>
    // The fill of a zone the bus waits in: grows by the frame's game time until it is full; true once it is full
    // and the bus is not parked yet (the image clamps the fill at 1).
    internal static bool FillIsComplete(Image? image, bool parked, float deltaTime)
    {
        if (image == null || parked)
            return false;
        if (image.FillAmount < 1f)
        {
            image.FillAmount += deltaTime;
            return false;
        }
        return true;
    }

    // The bus left the zone: the fill starts again from empty next time.
    internal static void EmptyFill(Image? image)
    {
        if (image == null)
            return;
        image.FillAmount = 0f;
        image.SceneObject.SetActive(false);
    }

    internal static void TakeBusesFromCars(ScriptComponent zone, List<SceneObject?> buses)
    {
        var cars = zone.Game.Find(CarsName);
        if (cars == null)
        {
            zone.Game.Log.Warning($"{zone.GetType().Name} on '{zone.SceneObject.Name}': the level has no '{CarsName}' object; the zone parks no bus");
            return;
        }
        if (cars.ChildCount < ParkedBusCount)
            zone.Game.Log.Warning($"{zone.GetType().Name} on '{zone.SceneObject.Name}': '{CarsName}' has {cars.ChildCount} buses, the zone expects {ParkedBusCount}");
        for (int i = 0; i < ParkedBusCount && i < cars.ChildCount; i++)
        {
            if (i < buses.Count)
                buses[i] = cars.GetChild(i);
            else
                buses.Add(cars.GetChild(i));
        }
    }

    /// <summary>Every bus onto the zone (keeping its own height), turned like the zone, frozen.</summary>
    internal static void ParkBuses(SceneObject zone, List<SceneObject?> buses)
    {
        Vector3 spot = zone.Position;
        foreach (var bus in buses)
        {
            if (bus == null)
                continue;
            bus.Position = new Vector3(spot.X, bus.Position.Y, spot.Z);
            bus.Rotation = zone.Rotation;
            var body = bus.GetComponent<RigidBody>();
            if (body != null)
                body.IsKinematic = true;
        }
    }

    internal static void FreeBuses(List<SceneObject?> buses)
    {
        foreach (var bus in buses)
        {
            var body = bus?.GetComponent<RigidBody>();
            if (body != null)
                body.IsKinematic = false;
        }
    }

    /// <summary>The first figure under the zone's "Characters" sets off along its path, walking.</summary>
    internal static void SendPassenger(ScriptComponent zone)
    {
        var characters = zone.SceneObject.FindChild(CharactersName);
        if (characters == null || characters.ChildCount == 0)
        {
            zone.Game.Log.Warning($"{zone.GetType().Name} on '{zone.SceneObject.Name}': no passenger under '{CharactersName}' to send");
            return;
        }
        var passenger = characters.GetChild(0);
        var follower = passenger.GetComponent<PathFollower>();
        if (follower != null)
            follower.Enabled = true;
        else
            zone.Game.Log.Warning($"{zone.GetType().Name}: passenger '{passenger.Name}' has no path follower");
        passenger.GetComponent<Animator>()?.SetBool(WalkParameter, true);
    }

    internal static void WarnIfMissing(ScriptComponent zone, object? field, string name)
    {
        if (field == null)
            zone.Game.Log.Warning($"{zone.GetType().Name} on '{zone.SceneObject.Name}': {name} is not set in the scene");
    }

    internal static void WarnIfZoneIncomplete(ScriptComponent zone)
    {
        var obj = zone.SceneObject;
        if (obj.FindChild(CharactersName) is not { ChildCount: > 0 })
            zone.Game.Log.Warning($"{zone.GetType().Name} on '{obj.Name}': the zone has no '{CharactersName}' child with a passenger");
        if (obj.FindChild(ArrowName) == null)
            zone.Game.Log.Warning($"{zone.GetType().Name} on '{obj.Name}': the zone has no '{ArrowName}' child");
    }
}
