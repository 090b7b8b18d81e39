namespace CityBus.Game;

using CityBus.Engine;

/// <summary>The main menu's background slideshow: four pictures, each alone on screen for 6 s of game time.</summary>
public class MainMenuAnimationScript : ScriptComponent
{
    public const float SecondsPerPicture = 6f;

    public SceneObject? img1;
    public SceneObject? img2;
    public SceneObject? img3;
    public SceneObject? img4;

    int currentImg;
    SceneObject?[] pictures = [];

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        currentImg = 1;
        CallRepeating(nameof(playAnimation), 0f, SecondsPerPicture);
    }

    public void playAnimation()
    {
        // Kept, so turning the pictures over makes no garbage.
        if (pictures.Length == 0)
            pictures = [img1, img2, img3, img4];
        foreach (var picture in pictures)
            picture?.SetActive(false);
        pictures[currentImg - 1]?.SetActive(true);
        currentImg = currentImg == 4 ? 1 : currentImg + 1;
    }
}
