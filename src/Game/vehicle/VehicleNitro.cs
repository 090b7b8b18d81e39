namespace CityBus.Game;

using System.Numerics;
using CityBus.Engine;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;

/// <summary>
/// The nitro boost on the bus. While the nitro button is held the exhaust flames show and the bus is pushed
/// forward while slower than <see cref="maxVelocity"/>; in acceleration mode the push drains the fuel bar (a full
/// bar lasts five seconds) and widens the camera's view. An empty bar hides the nitro button and stops the boost.
/// Driving through a nitro pickup refills the bar and brings the button back; each pickup serves once.
/// </summary>
public class VehicleNitro : ScriptComponent
{
    public enum Mode
    {
        /// <summary>A steady push of <see cref="value"/> m/s² in the physics steps, using fuel.</summary>
        Acceleration = 0,

        /// <summary>A kick of <see cref="value"/> m/s per frame of 1/60 s, using no fuel.</summary>
        Impulse = 1,
    }

    public const string PickupTag = "nitro";
    public const string PickupFlameName = "FireMobile";

    /// <summary>Bar filled per game second inside a pickup.</summary>
    public const float RefillRate = 35f;

    /// <summary>Bar used per game second of boosting.</summary>
    public const float DrainRate = 0.2f;

    /// <summary>Degrees per game second the view widens while boosting, and narrows afterwards.</summary>
    public const float WidenRate = 40f;
    public const float NarrowRate = 60f;

    /// <summary>The frame the impulse mode's <see cref="value"/> is given for, in game seconds.</summary>
    public const float ImpulseFrame = 1f / 60f;

    public Mode mode = Mode.Acceleration;
    public float value = 10f;
    public float maxVelocity = 50f;
    public float startLook;
    public float EndLook;

    /// <summary>The nitro button is held.</summary>
    public bool NitroClicked;

    /// <summary>The fuel bar.</summary>
    public Image? nitrobar;

    /// <summary>The bus is inside a nitro pickup, refilling.</summary>
    public bool nitrobarimage;

    public SceneObject? Car1AfterBurner1;
    public SceneObject? Car1AfterBurner2;
    public RigidBody? m_rigidbody;

    /// <summary>The acceleration-mode boost is acting; keeps the view widened.</summary>
    public bool isNitro;

    /// <summary>The saved "SelectedMode": 2 on the career track, 1 on the stunt track.</summary>
    public int Selectedmode;

    Camera? mainCamera;
    bool cameraSearched;
    bool warnedNoBody;
    bool warnedNoController;

    protected override void OnEnable()
    {
        m_rigidbody = GetComponent<RigidBody>();
        if (m_rigidbody != null || warnedNoBody)
            return;
        Log.Warning($"VehicleNitro: '{SceneObject.Name}' has no rigid body to push");
        warnedNoBody = true;
    }

    protected override void OnStart()
    {
        Selectedmode = SavedProgress.Track(Game);
        if (nitrobar == null)
            Log.Warning("VehicleNitro: nitrobar is not set in the scene; the boost uses no fuel");
        CheckViews();
    }

    /// <summary>
    /// A view of 0 degrees (the field's default) would leave the player looking at nothing: an unset view keeps the
    /// camera's own, and an unset widest view means no widening.
    /// </summary>
    void CheckViews()
    {
        var camera = MainCamera();
        if (!IsView(startLook))
        {
            float own = camera?.FieldOfView ?? 60f;
            Log.Warning(FormattableString.Invariant($"VehicleNitro: startLook {startLook} is not a field of view; using the camera's {own}"));
            startLook = own;
        }
        if (!IsView(EndLook))
        {
            Log.Warning(FormattableString.Invariant($"VehicleNitro: EndLook {EndLook} is not a field of view; the boost does not widen the view"));
            EndLook = startLook;
        }
    }

    static bool IsView(float degrees) => degrees > 0f && degrees < 180f;

    // ---- the nitro button ----

    public void NitroButtonClickedDown1()
    {
        NitroClicked = true;
        Car1AfterBurner1?.SetActive(true);
        Car1AfterBurner2?.SetActive(true);
    }

    public void NitroButtonClickedUp1()
    {
        NitroClicked = false;
        Car1AfterBurner1?.SetActive(false);
        Car1AfterBurner2?.SetActive(false);
    }

    // ---- boost, fuel and view ----

    float Speed => m_rigidbody?.Velocity.Length() ?? 0f;

    protected override void OnFrame()
    {
        // Scaled by the frame's game time, so the kick is the same at any frame rate and stops while paused.
        if (mode == Mode.Impulse && NitroClicked && m_rigidbody != null && Speed < maxVelocity)
            m_rigidbody.AddRelativeForce(Vector3.UnitZ * (value * Time.DeltaTime / ImpulseFrame), ForceMode.VelocityChange);

        if (nitrobar == null)
            return;
        if (nitrobarimage && nitrobar.FillAmount < 1f)
            nitrobar.FillAmount += Time.DeltaTime * RefillRate;
        if (nitrobar.FillAmount == 0f)
            EmptyBar();
    }

    void EmptyBar()
    {
        if (Selectedmode == ModeSelectionScript.CareerTrack)
        {
            HideNitroButton(GameplayScript.instance is { GameOrNull: not null } career ? career.nitrobutton : null, "career");
            NitroButtonClickedUp1();
        }
        else if (Selectedmode == ModeSelectionScript.StuntTrack)
        {
            HideNitroButton(GameplayFreeModeScript.instance is { GameOrNull: not null } stunt ? stunt.nitrobutton : null, "stunt");
            NitroButtonClickedUp1();
        }
    }

    void HideNitroButton(SceneObject? button, string track)
    {
        if (button != null)
        {
            button.SetActive(false);
            return;
        }
        if (!warnedNoController)
            Log.Warning($"VehicleNitro: the level has no {track} controller with a nitro button to hide");
        warnedNoController = true;
    }

    protected override void OnPhysicsStep()
    {
        float step = Time.DeltaTime;
        var camera = MainCamera();
        if (mode == Mode.Acceleration)
        {
            if (NitroClicked)
            {
                if (m_rigidbody != null && Speed < maxVelocity)
                {
                    if (nitrobar != null)
                        nitrobar.FillAmount += step * -DrainRate;
                    isNitro = true;
                    m_rigidbody.AddRelativeForce(Vector3.UnitZ * value, ForceMode.Acceleration);
                    if (camera != null)
                    {
                        if (camera.FieldOfView < EndLook)
                            camera.FieldOfView += step * WidenRate;
                        if (camera.FieldOfView > EndLook)
                            camera.FieldOfView = EndLook;
                    }
                }
            }
            else
            {
                isNitro = false;
            }
        }
        if (camera == null)
            return;
        if (!isNitro && camera.FieldOfView > startLook)
            camera.FieldOfView += step * -NarrowRate;
        if (!isNitro && camera.FieldOfView < startLook)
            camera.FieldOfView = startLook;
    }

    // The camera that draws the scene; searched again only when it stops drawing. A level without one is searched once.
    Camera? MainCamera()
    {
        if (mainCamera is { IsActiveAndEnabled: true, IsMain: true })
            return mainCamera;
        if (mainCamera == null && cameraSearched)
            return null;
        cameraSearched = true;
        mainCamera = BusCameras.Main(Game);
        return mainCamera;
    }

    // ---- pickups ----

    protected override void OnTriggerEnter(Collider other)
    {
        var pickup = other.SceneObject;
        if (pickup.Tag != PickupTag)
            return;
        nitrobarimage = true;
        if (nitrobar != null)
            nitrobar.Enabled = true;
        // The refill brings the button back on either track: the stunt track's is hidden only by an empty bar.
        if (GameplayScript.instance is { GameOrNull: not null } career)
            career.nitrobutton?.SetActive(true);
        if (GameplayFreeModeScript.instance is { GameOrNull: not null } stunt)
            stunt.nitrobutton?.SetActive(true);
        var renderer = pickup.GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.Enabled = false;
        pickup.FindChild(PickupFlameName)?.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var pickup = other.SceneObject;
        if (pickup.Tag != PickupTag)
            return;
        nitrobarimage = false;
        pickup.SetActive(false);
    }
}
