namespace CityBus.Game;

using System.Globalization;
using CityBus.Engine;
using CityBus.Engine.UI;

/// <summary>
/// The stunt level's controller: the career controller's twin on the stunt keys ("CurrentLevel1",
/// "totalLevels1"), with the level's score against its target on screen, no banner request, a pause that leaves
/// the volume alone, and a game over that freezes the scene. Its countdown flag belongs to the object; the stunt
/// objective dialog sets it through <see cref="instance"/>.
/// </summary>
public class GameplayFreeModeScript : GameplayController
{
    public bool isGameStarted;
    public static bool isGameComplete;
    public SceneObject? ControlsBtn;

    /// <summary>The level's target score, checked by the stunt finish.</summary>
    public int scoress;
    public Text? obtainedscore;
    public Text? totalscore;
    public static GameplayFreeModeScript? instance;

    int shownScore = int.MinValue;
    bool warnedNoScore;

    public GameplayFreeModeScript()
        : base(new TrackRules(ProgressKeys.CurrentLevel1, ProgressKeys.TotalLevels1, GameOverFreezes: true, PauseMutes: false))
    {
    }

    [ResetWhenGameStarts]
    internal static void ResetStatics()
    {
        isGameComplete = false;
        instance = null;
    }

    protected override ref bool CountdownStarted => ref isGameStarted;

    protected override ref bool OutcomeShown => ref isGameComplete;

    protected override SceneObject? ControlsButton => ControlsBtn;

    protected override string ControlsButtonField => nameof(ControlsBtn);

    protected override void OnCreate()
    {
        instance = this;
        base.OnCreate();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OpenLevel()
    {
        if (totalscore != null)
            totalscore.Content = "/" + scoress.ToString(CultureInfo.InvariantCulture);
    }

    protected override void BeforeCountdown()
    {
        var points = GetPoints.instance;
        if (points == null)
        {
            if (!warnedNoScore)
                Log.Warning("GameplayFreeModeScript: the level has no score counter on the bus");
            warnedNoScore = true;
            return;
        }
        if (points.score == shownScore || obtainedscore == null)
            return;
        shownScore = points.score;
        obtainedscore.Content = KeptNumbers.Of(points.score);
    }
}
