namespace CityBus.Game;

using System.Collections;
using CityBus.Engine;

/// <summary>The splash: plays its sound, asks for the first ads, and opens the main menu after 4.5 s of game time.</summary>
public class LoadingSync : ScriptComponent
{
    public const float SplashSeconds = 4.5f;

    protected override void OnStart()
    {
        Sounds.Play(this, "SplashSound");
        RunSequence(Splash());
        AdsPluginScript.Instance?.RequestFirstAds();
    }

    IEnumerator Splash()
    {
        yield return Wait.Seconds(SplashSeconds);
        SceneLoader.LoadInBackground(this, SceneNames.MainMenu);
    }
}
