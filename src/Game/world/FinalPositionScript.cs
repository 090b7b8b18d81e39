namespace CityBus.Game;

using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The final parking zone of a career level. It parks and freezes the bus as a passenger stop does, opens the
/// doors by itself 1.5 s of game time later and sends one passenger to the end point; when the passenger arrives
/// the level is complete. The bus stays frozen and the zone's camera stays on.
/// </summary>
public class FinalPositionScript : ScriptComponent
{
    /// <summary>Game seconds between parking and the doors opening.</summary>
    public const float DoorDelay = 1.5f;

    public bool isInParkingPosition;
    public bool isReadyTostartParking;
    public Image? parkingImage;
    public SceneObject? MainCamera;
    public SceneObject? ParkingCamera;
    public List<SceneObject?> Buses = new();
    public static int PassengerCount;
    public bool isPassengerIsInTheBus;
    public SceneObject? Characters;

    [ResetWhenGameStarts]
    internal static void ResetStatics() => PassengerCount = 0;

    protected override void OnStart()
    {
        ParkingPositionScript.TakeBusesFromCars(this, Buses);
        PassengerCount = 0;
        isInParkingPosition = false;
        isReadyTostartParking = false;
        isPassengerIsInTheBus = false;
        ParkingPositionScript.WarnIfMissing(this, parkingImage, nameof(parkingImage));
        ParkingPositionScript.WarnIfMissing(this, MainCamera, nameof(MainCamera));
        ParkingPositionScript.WarnIfMissing(this, ParkingCamera, nameof(ParkingCamera));
        ParkingPositionScript.WarnIfMissing(this, Characters, nameof(Characters));
        ParkingPositionScript.WarnIfZoneIncomplete(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != ParkingPositionScript.PlayerTag)
            return;
        isInParkingPosition = true;
        parkingImage?.SceneObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != ParkingPositionScript.PlayerTag)
            return;
        isInParkingPosition = false;
        ParkingPositionScript.EmptyFill(parkingImage);
    }

    protected override void OnFrame()
    {
        if (isInParkingPosition && ParkingPositionScript.FillIsComplete(parkingImage, isReadyTostartParking, Time.DeltaTime))
            ParkBus();
        if (PassengerCount == 1 && !isPassengerIsInTheBus)
        {
            isPassengerIsInTheBus = true;
            CompleteLevel();
        }
    }

    void ParkBus()
    {
        parkingImage!.FillAmount = 0f;
        isReadyTostartParking = true;
        ParkingPositionScript.ParkBuses(SceneObject, Buses);
        MainCamera?.SetActive(false);
        ParkingCamera?.SetActive(true);
        SceneObject.FindChild(ParkingPositionScript.ArrowName)?.SetActive(false);
        if (SceneObject.ChildCount > 0)
            SceneObject.GetChild(0).SetActive(false);
        CallLater(nameof(DoorOpenButtonClicked), DoorDelay);
    }

    public void DoorOpenButtonClicked()
    {
        Characters?.SetActive(true);
        ParkingPositionScript.SendPassenger(this);
    }

    void CompleteLevel()
    {
        var controller = FindComponent<GameplayScript>();
        if (controller == null)
        {
            Log.Warning("FinalPositionScript: the level has no career gameplay controller; the level cannot be completed");
            return;
        }
        controller.ShowGameComplete();
    }
}
