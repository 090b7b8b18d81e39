namespace CityBus.Game;

using CityBus.Engine;

/// <summary>The end of a stop's passenger path: the passenger who reaches it is on board and leaves the scene.</summary>
public class PassengerEndPosition : ScriptComponent
{
    public const string PassengerTag = "passengers";

    protected override void OnTriggerEnter(Collider other)
    {
        var figure = other.SceneObject;
        if (figure.Tag != PassengerTag)
            return;
        ParkingPositionScript.PassengerCount++;
        figure.SetActive(false);
    }
}
