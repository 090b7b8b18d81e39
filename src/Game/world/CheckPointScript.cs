namespace CityBus.Game;

using CityBus.Engine;

/// <summary>A route checkpoint: when the bus's checkpoint collider reaches it, the path piece that led here goes away.</summary>
public class CheckPointScript : ScriptComponent
{
    /// <summary>Tag of the bus's collider that the checkpoints answer to.</summary>
    public const string BusCheckpointTag = "checkpoint";

    /// <summary>The route-path piece this checkpoint hides.</summary>
    public SceneObject? checkpointpath;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != BusCheckpointTag)
            return;
        if (checkpointpath == null)
        {
            Log.Warning($"CheckPointScript on '{SceneObject.Name}': checkpointpath is not set in the scene");
            return;
        }
        checkpointpath.SetActive(false);
    }
}
