namespace Tarn;

/// <summary>
/// The hub of camera control. It owns the scrolling vector (x and y normalised to 0..1, 0.5 the centre),
/// the registry of camera behaviours and the active scroller. Every frame the behaviours move the vector;
/// late in the frame the controller clamps it and hands it to the one active scroller. Nearly all of its
/// state is class-level, so behaviours, scrollers and settings reach it without a reference; that state
/// lives for the whole process and survives the component's destruction.
/// </summary>
public class CameraController : SceneComponent
{
    /// <summary>Text of the warning written when there is no main camera to move or to take the start pose from.</summary>
    public const string NO_MAIN_CAMERA_WARNING = "CameraController: the scene has no main camera; the camera step is skipped.";

    /// <summary>Text of the warning written when no scroller is active and no default scroller is given.</summary>
    public const string NO_SCROLLER_WARNING = "CameraController: no scroller is active and no defaultScroller is given; the scrolling vector is not applied.";

    private static readonly Vec3 Centre = new(0.5f, 0.5f, 0.5f);

    private static CameraController? instance;
    // The live controller that runs the passes while the recorded one has been destroyed; none until then.
    private static CameraController? standIn;
    private static float scrollingSensitivityNormalized = 0.5f;
    private static float automaticMovementSpeedRatioNormalized = 0.5f;
    private static IScroller? scroller;
    private static Vec3 scrolling = Centre;
    private static readonly List<ICameraControllerBehaviour> behaviours = new();
    private static Camera? _camera;
    private static Vec3 cameraStartPosition;
    private static Quat cameraStartRotation = new(0f, 0f, 0f, 0f);

    // One warning per missing thing, not one per frame: cleared once the thing is there again.
    private static bool warnedNoCamera;
    private static bool warnedNoScroller;

    /// <summary>The scroller that becomes active when none has been set.</summary>
    [SceneParameter] protected internal ScrollerBase? defaultScroller;

    private Action<int, int>? desiredSizeHandler;

    /// <summary>The controller whose creation step ran last.</summary>
    public static CameraController? Instance => instance;

    /// <summary>The user's scrolling sensitivity, normalised to 0..1; writes are clamped.</summary>
    public static float ScrollingSensitivityNormalized
    {
        get => scrollingSensitivityNormalized;
        set => scrollingSensitivityNormalized = ClampFactor(value, nameof(ScrollingSensitivityNormalized));
    }

    /// <summary>The sensitivity factor: 2n up to n = 0.5, then 4n² (0 gives 0, 0.5 gives 1, 1 gives 4).</summary>
    public static float ScrollingSensitivity => Factor(scrollingSensitivityNormalized);

    /// <summary>The user's automatic-movement speed ratio, normalised to 0..1; writes are clamped.</summary>
    public static float AutomaticMovementSpeedRatioNormalized
    {
        get => automaticMovementSpeedRatioNormalized;
        set => automaticMovementSpeedRatioNormalized = ClampFactor(value, nameof(AutomaticMovementSpeedRatioNormalized));
    }

    /// <summary>The speed-ratio factor, mapped like <see cref="ScrollingSensitivity"/>.</summary>
    public static float AutomaticMovementSpeedRatio => Factor(automaticMovementSpeedRatioNormalized);

    /// <summary>
    /// The active scroller. Reading adopts the controller's default scroller when none is set, without
    /// touching the projection. Writing makes the scroller active, switches the camera's projection to
    /// match it and resets everything; writing null clears it (the next read adopts the default again)
    /// and fails towards the caller.
    /// </summary>
    public static IScroller? Scroller
    {
        get
        {
            scroller ??= instance?.defaultScroller;
            return scroller;
        }
        set
        {
            scroller = value;
            if (value is null) throw new ArgumentNullException(nameof(value), "No scroller was given: the active scroller is cleared, and the default scroller becomes active on its next use without a projection switch or a reset.");
            if (MainCameraOrWarn() is { } cam) cam.Orthographic = value.IsOrthographic();
            ResetAll();
        }
    }

    /// <summary>The scrolling vector; writes are stored unchanged and clamped only late in the frame.</summary>
    public static Vec3 Scrolling
    {
        get => scrolling;
        set => scrolling = value;
    }

    /// <summary>Sets the scrolling vector to the centre, (0.5, 0.5, 0.5).</summary>
    public static void ResetScrolling() => scrolling = Centre;

    /// <summary>The behaviour registry in registration order.</summary>
    public static IReadOnlyList<ICameraControllerBehaviour> Behaviours => behaviours;

    /// <summary>Adds a behaviour at the end of the registry and runs its OnRegister; none, or one already there, is ignored.</summary>
    public static void RegisterBehaviour(ICameraControllerBehaviour? behaviour)
    {
        if (behaviour is null || behaviours.Contains(behaviour)) return;
        behaviours.Add(behaviour);
        behaviour.OnRegister();
    }

    /// <summary>Removes a behaviour from the registry and runs its OnUnregister; none, or one not there, is ignored.</summary>
    public static void UnregisterBehaviour(ICameraControllerBehaviour? behaviour)
    {
        if (behaviour is null || !behaviours.Remove(behaviour)) return;
        behaviour.OnUnregister();
    }

    /// <summary>
    /// The scene's main camera, looked up when the cache is empty or its camera was destroyed; a later change
    /// of which camera is main is not followed while the cached one lives. Writing stores the cache.
    /// </summary>
    public static Camera? MainCamera
    {
        get
        {
            if (!_camera.IsLive()) _camera = ControllerEngine()?.MainCamera;
            return _camera;
        }
        set => _camera = value;
    }

    /// <summary>The camera position that a reset restores.</summary>
    public static Vec3 CameraStartPosition
    {
        get => cameraStartPosition;
        set => cameraStartPosition = value;
    }

    /// <summary>The camera rotation that a reset restores; all four components are 0 until a start pose is taken.</summary>
    public static Quat CameraStartRotation
    {
        get => cameraStartRotation;
        set => cameraStartRotation = value;
    }

    /// <summary>Takes the start pose from a transform's world position and rotation.</summary>
    public static void SetCameraStartPosition(Transform t)
    {
        cameraStartPosition = t.Position;
        cameraStartRotation = t.Rotation;
    }

    /// <summary>Puts the main camera back to the start pose: position first, then rotation.</summary>
    public static void ResetCamera()
    {
        if (MainCameraOrWarn() is not { } cam) return;
        cam.Transform.Position = cameraStartPosition;
        // A start rotation of all zeros means no start pose was ever taken: it is no rotation at all.
        if (cameraStartRotation.LengthSquared() > 0f) cam.Transform.Rotation = cameraStartRotation;
    }

    /// <summary>Resets the camera, the scrolling vector, every behaviour and then the scroller.</summary>
    public static void ResetAll()
    {
        ResetCamera();
        ResetScrolling();
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnReset();
        ScrollerOrWarn()?.OnReset();
    }

    /// <summary>Clamps x, y and z of the scrolling vector to 0..1.</summary>
    public static void CheckScrollingValues() =>
        scrolling = new Vec3(Maths.Clamp01(scrolling.X), Maths.Clamp01(scrolling.Y), Maths.Clamp01(scrolling.Z));

    /// <summary>Forwards a desired-size change to every registered behaviour, then to the scroller.</summary>
    public void OnDesiredSizeChanged(int desiredWidth, int desiredHeight)
    {
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnDesiredSizeChanged(desiredWidth, desiredHeight);
        ScrollerOrWarn()?.OnDesiredSizeChanged(desiredWidth, desiredHeight);
    }

    /// <summary>Records itself, follows the wallpaper host's desired-size event and takes the camera's start pose.</summary>
    protected internal override void OnCreate()
    {
        instance = this;
        desiredSizeHandler ??= OnDesiredSizeChanged;
        Engine.WallpaperHost.DesiredSizeChanged += desiredSizeHandler;
        if (MainCameraOrWarn() is { } cam) SetCameraStartPosition(cam.Transform);
    }

    /// <summary>The behaviours' per-frame pass.</summary>
    protected internal override void OnFrame()
    {
        if (!RunsThePasses()) return;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnUpdate();
    }

    /// <summary>The late pass, the clamp and one Scroll of the active scroller.</summary>
    protected internal override void OnLateFrame()
    {
        if (!RunsThePasses()) return;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnLateUpdate();
        CheckScrollingValues();
        ScrollerOrWarn()?.Scroll(scrolling);
    }

    // The state is class-level: a second controller (a clone, a second scene) must not run the passes twice, so only the
    // recorded controller runs them. Once that one has been destroyed, the first live controller to step takes them
    // over (the recorded one stays recorded), so that the camera does not freeze while a controller is left.
    private bool RunsThePasses()
    {
        if (instance == this) return true;
        if (instance.IsLive()) return false;
        if (standIn != this && standIn.IsLive()) return false;
        standIn = this;
        return true;
    }

    /// <summary>Ends the desired-size subscription; the class-level state keeps its values.</summary>
    protected internal override void OnDestroyed()
    {
        if (desiredSizeHandler is not null) Engine.WallpaperHost.DesiredSizeChanged -= desiredSizeHandler;
    }

    /// <summary>The main camera, or null after writing one warning until a main camera is there again.</summary>
    internal static Camera? MainCameraOrWarn()
    {
        var cam = MainCamera;
        if (cam is not null) warnedNoCamera = false;
        else if (!warnedNoCamera)
        {
            warnedNoCamera = true;
            Warn(NO_MAIN_CAMERA_WARNING);
        }
        return cam;
    }

    private static IScroller? ScrollerOrWarn()
    {
        var s = Scroller;
        if (s is not null) warnedNoScroller = false;
        else if (!warnedNoScroller)
        {
            warnedNoScroller = true;
            Warn(NO_SCROLLER_WARNING);
        }
        return s;
    }

    /// <summary>Writes a warning to the controller's engine's log, with the controller as context.</summary>
    internal static void Warn(string text) => ControllerEngine()?.Log.Warning(text, instance);

    // The engine of the recorded controller; without one, the engine whose code runs on this thread, if any.
    private static Engine? ControllerEngine() =>
        instance is not null ? instance.Engine : Engine.HasCurrent ? Engine.Current : null;

    /// <summary>Puts every class-level value back to its initial state; <see cref="StaticHubs.Reset"/> calls it.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        standIn = null;
        scrollingSensitivityNormalized = 0.5f;
        automaticMovementSpeedRatioNormalized = 0.5f;
        scroller = null;
        scrolling = Centre;
        behaviours.Clear();
        _camera = null;
        cameraStartPosition = Vec3.Zero;
        cameraStartRotation = new Quat(0f, 0f, 0f, 0f);
        warnedNoCamera = false;
        warnedNoScroller = false;
    }

    private static float Factor(float n) => n <= 0.5f ? 2f * n : (2f * n) * (2f * n);

    // A NaN would reach every camera pose through the factor; refuse it so that the setting logs it.
    private static float ClampFactor(float value, string name) =>
        float.IsNaN(value) ? throw new ArgumentException($"{name} must be a number in 0..1, not NaN.", nameof(value)) : Maths.Clamp01(value);
}
