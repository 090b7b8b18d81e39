namespace CityBus.Game.Tests.Play;

using CityBus.Engine.SceneFiles;

/// <summary>
/// The two tracks' scripts share their code through base classes, but the level scenes write each script's fields
/// by name: every field the designers set must still be writable on both twins, inherited or not.
/// </summary>
public class TrackTwinFieldsTests
{
    static readonly SceneTypeRegistry Types = ShippedContent.Types;

    const string ControllerFields = "GameButtons TimeText LevelTime currentTime GameCompleteDialog GameFailDialog RewardText " +
        "completeText pausedialouge nitrobutton resetbutton nitrobuttonsound addbutton";

    public static TheoryData<Type, string> Twins() => new()
    {
        { typeof(GameplayScript), ControllerFields + " ControllsBtn" },
        { typeof(GameplayFreeModeScript), ControllerFields + " ControlsBtn isGameStarted scoress obtainedscore totalscore" },
        { typeof(ObjectiveDialogScript), "animcam ObjectiveDialog" },
        { typeof(ObjectiveDialogFreeModeScript), "ObjectiveDialog" },
        { typeof(LevelManagerScript), "LevelParent LevelText" },
        { typeof(LevelManagerFreeModeScript), "LevelParent LevelText" },
        { typeof(StuntFinalPosition), "completeText" },
        { typeof(StuntFinalPositionFreeMode), "completeText" },
        { typeof(StuntFailScript), "isgamefail failedimage" },
        { typeof(StuntFailFreeModeScript), "isgamefail failedimage" },
        { typeof(GameCompleteScript), "loading slider currentLevel" },
        { typeof(GameCompleteFreeModeScript), "loading slider currentLevel" },
        { typeof(LevelSelectionScript), "loading slider levelButton" },
        { typeof(LevelSelectionFreeModeScript), "loading slider levelButton" },
    };

    [Theory]
    [MemberData(nameof(Twins))]
    public void Each_twin_takes_every_field_its_scenes_write(Type script, string fields)
    {
        var writable = Types.FieldNames(script);

        Assert.All(fields.Split(' '), field => Assert.Contains(field, writable));
    }
}
