namespace CityBus.Game;

/// <summary>
/// The fail on a stunt level: its game over runs through the stunt controller. The stunt finishes also run
/// <see cref="StuntFail.Gameovershow"/> through <see cref="instance"/> when the bus arrives with too few points.
/// </summary>
public class StuntFailFreeModeScript : StuntFail
{
    public static StuntFailFreeModeScript? instance;

    [ResetWhenGameStarts]
    internal static void ResetStatics() => instance = null;

    protected override GameplayController? Controller => GameplayFreeModeScript.instance;

    protected override string Track => "stunt";

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }
}
