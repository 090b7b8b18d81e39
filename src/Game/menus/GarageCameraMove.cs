namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Rendering;

/// <summary>
/// The garage camera's opening move: it glides from a wide start pose to the display pose while the animator on
/// the same object is enabled. The garage switches that animator off after its opening time, and the camera stays
/// where it is from then on.
/// </summary>
public class GarageCameraMove : ScriptComponent
{
    public Vector3 StartPosition = new(0f, 9f, -26f);
    public Vector3 StartAngles = new(0f, 18f, 0f);
    public Vector3 EndPosition = new(0f, 4f, -15f);
    public Vector3 EndAngles = new(0f, 8f, 0f);
    public float Duration = 1.5f;

    float elapsed;
    Animator? animator;

    protected override void OnStart()
    {
        animator = SceneObject.GetComponent<Animator>();
        elapsed = 0f;
        Apply(0f);
    }

    protected override void OnFrame()
    {
        if (animator is { Enabled: false } || elapsed >= Duration)
            return;
        elapsed += Time.DeltaTime;
        Apply(Duration > 0f ? Math.Clamp(elapsed / Duration, 0f, 1f) : 1f);
    }

    void Apply(float t)
    {
        // Ease out: fast at first, settling softly on the display pose.
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        SceneObject.LocalPosition = Vector3.Lerp(StartPosition, EndPosition, eased);
        SceneObject.LocalEulerAngles = Vector3.Lerp(StartAngles, EndAngles, eased);
    }
}
