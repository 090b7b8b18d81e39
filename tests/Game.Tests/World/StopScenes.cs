namespace CityBus.Game.Tests.World;

using System.Globalization;
using System.Text;
using CityBus.Engine;

/// <summary>
/// Level scenes around the world prefabs, written as scene files: "Cars" with six buses (bus 1 driven, 40 m before
/// the zone), the driving camera, the on-screen fill images and door button, and the zone at the origin.
/// </summary>
internal static class StopScenes
{
    /// <summary>
    /// Six buses in garage order, only the first active. For the hotel each bus also has a child "Seat" with the
    /// collider tagged "sitcar" and a child "Turn", the object turned once it is parked.
    /// </summary>
    static string Cars(bool hotel)
    {
        var text = new StringBuilder();
        text.AppendLine("  - name: Cars");
        text.AppendLine("    tag: Cars");
        text.AppendLine("    children:");
        for (int n = 1; n <= 6; n++)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"      - name: Bus{n}");
            text.AppendLine("        tag: Player");
            text.AppendLine(CultureInfo.InvariantCulture, $"        active: {(n == 1 ? "true" : "false")}");
            text.AppendLine(CultureInfo.InvariantCulture, $"        position: [{(n - 1) * 30}, 0.4, -40]");
            text.AppendLine("        components:");
            text.AppendLine("          - RigidBody: { UseGravity: false, Mass: 9000 }");
            text.AppendLine("          - BoxCollider: { Size: [2.5, 3, 11], Center: [0, 1.5, 0] }");
            if (!hotel)
                continue;
            text.AppendLine("        children:");
            text.AppendLine("          - { name: Seat, tag: sitcar, position: [0, 1, 0], components: [ { BoxCollider: { Size: [2, 1, 2] } } ] }");
            text.AppendLine("          - { name: Turn }");
        }
        return text.ToString();
    }

    const string Interface = """
          - name: MainCamera
            components: [ { Camera: { } } ]
          - name: UI
            components: [ { Canvas: { } } ]
            children:
              - { name: ParkingFill, active: false, components: [ { Image: { Fill: Radial, FillAmount: 0 } } ] }
              - { name: HotelFill, components: [ { Image: { Enabled: false, Fill: Radial, FillAmount: 0 } } ] }

        """;

    /// <summary>The career controller with two driving buttons and its complete panel, and a follow camera.</summary>
    const string Controller = """
          - name: LevelUI
            components: [ { Canvas: { } } ]
            children:
              - { name: Left, components: [ { Image: { } } ] }
              - { name: Right, components: [ { Image: { } } ] }
              - { name: Complete, active: false }
              - { name: Reward, components: [ { Text: { } } ] }
          - name: Gameplay
            components:
              - GameplayScript:
                  GameButtons: [/LevelUI/Left, /LevelUI/Right]
                  LevelTime: 300
                  GameCompleteDialog: /LevelUI/Complete
                  RewardText: /LevelUI/Reward
          - name: ChaseCamera
            components: [ { FollowCamera: { Target: /Cars/Bus1 } } ]

        """;

    /// <summary>A passenger stop at the origin whose next objective is <c>/Next</c>: a second stop, or a plain inactive object.</summary>
    public static string Stop(bool nextIsAStop = false) =>
        "objects:\n" + Cars(hotel: false) + Interface + """
          - name: DoorButton
            active: false
            components:
              - Image: { }
              - Button: { OnClick: [ { target: /Stop, handler: DoorOpenButtonClicked } ] }
          - prefab: prefabs/world/PassengerStop
            name: Stop
            overrides:
              "": { ParkingPositionScript: { parkingImage: /UI/ParkingFill, MainCamera: /MainCamera, OpenGateButton: /DoorButton, FinalPosition: /Next } }

        """ + (nextIsAStop ? NextStop : "  - { name: Next, active: false }\n");

    const string NextStop = """
          - prefab: prefabs/world/PassengerStop
            name: Next
            active: false
            position: [0, 0, 80]
            overrides:
              "": { ParkingPositionScript: { parkingImage: /UI/ParkingFill, MainCamera: /MainCamera, OpenGateButton: /DoorButton, FinalPosition: /Final } }
          - { name: Final, active: false }

        """;

    /// <summary>The final parking zone at the origin, with (or without) the career controller.</summary>
    public static string FinalZone(bool withController = true) =>
        "objects:\n" + Cars(hotel: false) + Interface + (withController ? Controller : "") + """
          - prefab: prefabs/world/FinalPosition
            name: Final
            overrides:
              "": { FinalPositionScript: { parkingImage: /UI/ParkingFill, MainCamera: /MainCamera } }

        """;

    /// <summary>The hotel zone at the origin, with (or without) the career controller.</summary>
    public static string HotelZone(bool withController = true) =>
        "objects:\n" + Cars(hotel: true) + Interface + (withController ? Controller : "") + """
          - prefab: prefabs/world/HotelParking
            name: Hotel
            overrides:
              "":
                Hotelfinallparking:
                  parkingimage: /UI/HotelFill
                  car1: /Cars/Bus1
                  car2: /Cars/Bus2
                  car3: /Cars/Bus3
                  car4: /Cars/Bus4
                  car1com: /Cars/Bus1/Turn
                  car2com: /Cars/Bus2/Turn
                  car3com: /Cars/Bus3/Turn
                  car4com: /Cars/Bus4/Turn

        """;
}

/// <summary>What a test reads of a zone scene.</summary>
internal sealed class StopView(Game game, string zoneName = "Stop")
{
    public SceneObject Bus => game.FindIncludingInactive("Bus1")!;
    public SceneObject? Zone => game.FindIncludingInactive(zoneName);
    public ParkingPositionScript Script => Zone!.GetComponent<ParkingPositionScript>()!;
    public CityBus.Engine.UI.Image Fill => game.FindIncludingInactive("ParkingFill")!.GetComponent<CityBus.Engine.UI.Image>()!;
    public CityBus.Engine.UI.Image HotelFill => game.FindIncludingInactive("HotelFill")!.GetComponent<CityBus.Engine.UI.Image>()!;
    public SceneObject DoorButton => game.FindIncludingInactive("DoorButton")!;
    public SceneObject MainCamera => game.FindIncludingInactive("MainCamera")!;
    public SceneObject ParkingCamera => Zone!.FindChild("ParkingCamera")!;
    public SceneObject Passenger => Zone!.FindChild("Characters")!.GetChild(0);
    public SceneObject Next => game.FindIncludingInactive("Next")!;
    public SceneObject CompletePanel => game.FindIncludingInactive("Complete")!;
    public CityBus.Engine.Physics.RigidBody BusBody => Bus.GetComponent<CityBus.Engine.Physics.RigidBody>()!;
}
