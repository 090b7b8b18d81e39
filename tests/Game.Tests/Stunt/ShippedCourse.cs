namespace CityBus.Game.Tests.Stunt;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Game.Tests.Play;
using CityBus.Game.Tests.World;

/// <summary>
/// A course a test lays out, inside the wiring a level ships with: the track's level template gives the buses,
/// the vehicle manager, the camera, the sounds, the controller and the user interface, exactly as they ship. The
/// world is flat ground, and the level's numbers come from a "Levels" object as a layout gives them.
/// </summary>
internal static class ShippedCourse
{
    static readonly string[] Wiring = ["Cars", "VehicleManager", "Main Camera", "Sounds", "Gameplay", "LevelUI"];

    const string Ground = """
          - name: Ground
            position: [0, -0.5, 0]
            components:
              - BoxCollider: { Size: [600, 1, 600] }

        """;

    /// <summary>The course (scene-file object entries) in a level of this track, opened with bus 1 driving and time running.</summary>
    public static LevelRig Open(Track track, string course, out SceneObject bus, float levelTime, int targetScore = -1)
    {
        string template = track == Track.Stunt ? LevelContent.StuntFile : LevelContent.CareerFile;
        string settings = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  - name: Levels\n    components:\n      - LevelSettings: {{ LevelTime: {levelTime}, TargetScore: {targetScore} }}\n");
        string yaml = "objects:\n" + Ground + ShippedContent.ObjectsOf(template, Wiring) + settings + course;
        var rig = new LevelRig(ShippedContent.FromText(yaml, ShippedContent.Level(1)));
        rig.Game.Prefs.SetInt(ProgressKeys.SelectedMode, track == Track.Stunt ? ModeSelectionScript.StuntTrack : ModeSelectionScript.CareerTrack);
        rig.Frames(2);
        rig.Game.Time.TimeScale = 1f;
        bus = rig.Game.Find("Bus1")!;
        Assert.True(bus.ActiveInHierarchy);
        return rig;
    }

    /// <summary>Puts the bus with its nose just past <paramref name="point"/> and lets a few physics steps run.</summary>
    public static void NoseTo(LevelRig rig, SceneObject bus, Vector3 point, float lift = 0.2f)
    {
        bus.GetComponent<RigidBody>()!.ResetTo(new Vector3(point.X, lift, point.Z - 5.5f), Quaternion.Identity);
        rig.Frames(3);
    }
}
