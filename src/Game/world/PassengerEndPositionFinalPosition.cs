namespace CityBus.Game;

using CityBus.Engine;

/// <summary>The end of the final zone's passenger path: the passenger who reaches it completes the level.</summary>
public class PassengerEndPositionFinalPosition : ScriptComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        var figure = other.SceneObject;
        if (figure.Tag != PassengerEndPosition.PassengerTag)
            return;
        FinalPositionScript.PassengerCount++;
        figure.SetActive(false);
    }
}
