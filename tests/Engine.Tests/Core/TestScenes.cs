/*
 * Lets a scene test see which lifecycle callbacks ran, and in what order: the overrides add the
 * object's name and a step, such as "R.start", to the list in Journal, or nothing while that is
 * null.
 */
namespace CityBus.Engine.Tests.Core;

/// <summary>Records its steps into a shared journal.</summary>
public class Recorder : ScriptComponent
{
    public List<string>? Journal;

    void Note(string step) => Journal?.Add($"{SceneObject.Name}.{step}");

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnFrame() => Note("frame");

    protected internal override void OnDestroyed() => Note("destroy");
}
