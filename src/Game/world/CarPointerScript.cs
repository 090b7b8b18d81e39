/*
 * Looks up the bus once at start and from then on copies its ground position and heading to the
 * marker every frame. The two steps share only SelectedCar: while it is null, the frame step
 * leaves the marker alone.
 */
namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;

/// <summary>A marker that hovers over the driven bus at its own height and points where the bus heads.</summary>
public class CarPointerScript : ScriptComponent
{
    public const string CarsName = "Cars";

    /// <summary>Fixed roll of the marker, degrees.</summary>
    public const float Roll = 90f;

    public SceneObject? CarsParent;
    public SceneObject? SelectedCar;

    protected override void OnStart()
    {
        CarsParent = Find(CarsName);
        // Bus numbers count from 1 and children from 0, so bus 1 is child 0 and the order of the
        // children decides which bus is followed. A saved 0 gives -1, which the range check below
        // turns into a warning.
        int index = SavedProgress.Bus(Game) - 1;
        if (CarsParent == null)
            Log.Warning($"CarPointerScript: the level has no '{CarsName}' object; the marker stays where it is");
        else if (index < 0 || index >= CarsParent.ChildCount)
            Log.Warning($"CarPointerScript: '{CarsName}' has no bus {index + 1}; the marker stays where it is");
        else
            SelectedCar = CarsParent.GetChild(index);
    }

    protected override void OnFrame()
    {
        if (SelectedCar == null)
            return;
        var marker = SceneObject;
        Vector3 bus = SelectedCar.Position;
        marker.Position = new Vector3(bus.X, marker.Position.Y, bus.Z);
        // Only the turn about the vertical comes from the bus; the marker keeps its own x angle,
        // so slopes do not tilt it.
        marker.WorldEulerAngles = new Vector3(marker.WorldEulerAngles.X, SelectedCar.WorldEulerAngles.Y, Roll);
    }
}
