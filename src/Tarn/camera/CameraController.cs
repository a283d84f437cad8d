namespace Tarn;

/// <summary>
/// The hub of the camera: it keeps the scrolling vector (x and y from 0 to 1, 0.5 the centre) that the camera
/// behaviours move, and late in each frame hands it to the active scroller, which poses the camera or places the
/// layers. One in the main scene, beside a main camera (the camera on the object tagged "MainCamera").
/// </summary>
/// <remarks>
/// The hub of camera control. It owns the scrolling vector (x and y normalised to 0..1, 0.5 the centre), the registry
/// of camera behaviours and the active scroller. Every frame the behaviours move the vector; late in the frame the
/// controller clamps it and hands it to the one active scroller. Nearly all of its state is class-level, so behaviours,
/// scrollers and settings reach it without a reference; that state is one per engine (the class-level members reach
/// that of <see cref="Engine.Current"/>), lives as long as the engine runs its wallpaper and survives the component's
/// destruction.
/// </remarks>
public class CameraController : SceneComponent
{
    /// <summary>Text of the warning written when there is no main camera to move or to take the start pose from.</summary>
    public const string NO_MAIN_CAMERA_WARNING = "CameraController: the scene has no main camera; the camera step is skipped.";

    /// <summary>Text of the warning written when no scroller is active and no default scroller is given.</summary>
    public const string NO_SCROLLER_WARNING = "CameraController: no scroller is active and no defaultScroller is given; the scrolling vector is not applied.";

    private static readonly Vec3 Centre = new(0.5f, 0.5f, 0.5f);

    /// <summary>The scroller used until a setting chooses another.</summary>
    [SceneParameter] protected internal ScrollerBase? defaultScroller;

    private Action<int, int>? desiredSizeHandler;

    /// <summary>The controller whose creation step ran last.</summary>
    public static CameraController? Instance => Hub.instance;

    /// <summary>The user's scrolling sensitivity, normalised to 0..1; writes are clamped.</summary>
    public static float ScrollingSensitivityNormalized
    {
        get => Hub.scrollingSensitivityNormalized;
        set => Hub.scrollingSensitivityNormalized = ClampFactor(value, nameof(ScrollingSensitivityNormalized));
    }

    /// <summary>The sensitivity factor: 2n up to n = 0.5, then 4n² (0 gives 0, 0.5 gives 1, 1 gives 4).</summary>
    public static float ScrollingSensitivity => Factor(Hub.scrollingSensitivityNormalized);

    /// <summary>The user's automatic-movement speed ratio, normalised to 0..1; writes are clamped.</summary>
    public static float AutomaticMovementSpeedRatioNormalized
    {
        get => Hub.automaticMovementSpeedRatioNormalized;
        set => Hub.automaticMovementSpeedRatioNormalized = ClampFactor(value, nameof(AutomaticMovementSpeedRatioNormalized));
    }

    /// <summary>The speed-ratio factor, mapped like <see cref="ScrollingSensitivity"/>.</summary>
    public static float AutomaticMovementSpeedRatio => Factor(Hub.automaticMovementSpeedRatioNormalized);

    /// <summary>
    /// The active scroller. Reading adopts the controller's default scroller when none is set, without
    /// touching the projection. Writing makes the scroller active, switches the camera's projection to
    /// match it and resets everything; writing null clears it (the next read adopts the default again)
    /// and fails towards the caller.
    /// </summary>
    public static IScroller? Scroller
    {
        get => Hub.Scroller;
        set
        {
            var hub = Hub;
            hub.scroller = value;
            if (value is null) throw new ArgumentNullException(nameof(value), "No scroller was given: the active scroller is cleared, and the default scroller becomes active on its next use without a projection switch or a reset.");
            if (hub.MainCameraOrWarn() is { } cam) cam.Orthographic = value.IsOrthographic();
            hub.ResetAll();
        }
    }

    /// <summary>The scrolling vector; writes are stored unchanged and clamped only late in the frame.</summary>
    public static Vec3 Scrolling
    {
        get => Hub.scrolling;
        set => Hub.scrolling = value;
    }

    /// <summary>Sets the scrolling vector to the centre, (0.5, 0.5, 0.5).</summary>
    public static void ResetScrolling() => Hub.scrolling = Centre;

    /// <summary>The behaviour registry in registration order.</summary>
    public static IReadOnlyList<ICameraControllerBehaviour> Behaviours => Hub.behaviours;

    /// <summary>Adds a behaviour at the end of the registry and runs its OnRegister; none, or one already there, is ignored.</summary>
    public static void RegisterBehaviour(ICameraControllerBehaviour? behaviour)
    {
        var behaviours = Hub.behaviours;
        if (behaviour is null || behaviours.Contains(behaviour)) return;
        behaviours.Add(behaviour);
        behaviour.OnRegister();
    }

    /// <summary>Removes a behaviour from the registry and runs its OnUnregister; none, or one not there, is ignored.</summary>
    public static void UnregisterBehaviour(ICameraControllerBehaviour? behaviour)
    {
        if (behaviour is null || !Hub.behaviours.Remove(behaviour)) return;
        behaviour.OnUnregister();
    }

    /// <summary>
    /// The scene's main camera, looked up when the cache is empty or its camera was destroyed; a later change
    /// of which camera is main is not followed while the cached one lives. Writing stores the cache.
    /// </summary>
    public static Camera? MainCamera
    {
        get => Hub.MainCamera;
        set => Hub.camera = value;
    }

    /// <summary>The camera position that a reset restores.</summary>
    public static Vec3 CameraStartPosition
    {
        get => Hub.cameraStartPosition;
        set => Hub.cameraStartPosition = value;
    }

    /// <summary>The camera rotation that a reset restores; all four components are 0 until a start pose is taken.</summary>
    public static Quat CameraStartRotation
    {
        get => Hub.cameraStartRotation;
        set => Hub.cameraStartRotation = value;
    }

    /// <summary>Takes the start pose from a transform's world position and rotation.</summary>
    public static void SetCameraStartPosition(Transform t) => Hub.SetCameraStartPosition(t);

    /// <summary>Puts the main camera back to the start pose: position first, then rotation.</summary>
    public static void ResetCamera() => Hub.ResetCamera();

    /// <summary>Resets the camera, the scrolling vector, every behaviour and then the scroller.</summary>
    public static void ResetAll() => Hub.ResetAll();

    /// <summary>Clamps x, y and z of the scrolling vector to 0..1.</summary>
    public static void CheckScrollingValues() => Hub.CheckScrollingValues();

    /// <summary>Forwards a desired-size change to every registered behaviour, then to the scroller.</summary>
    public void OnDesiredSizeChanged(int desiredWidth, int desiredHeight)
    {
        var hub = Engine.cameraController;
        var behaviours = hub.behaviours;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnDesiredSizeChanged(desiredWidth, desiredHeight);
        hub.ScrollerOrWarn()?.OnDesiredSizeChanged(desiredWidth, desiredHeight);
    }

    /// <summary>Records itself, follows the wallpaper host's desired-size event and takes the camera's start pose.</summary>
    protected internal override void OnCreate()
    {
        var hub = Engine.cameraController;
        hub.instance = this;
        desiredSizeHandler ??= OnDesiredSizeChanged;
        Engine.WallpaperHost.DesiredSizeChanged += desiredSizeHandler;
        if (hub.MainCameraOrWarn() is { } cam) hub.SetCameraStartPosition(cam.Transform);
    }

    /// <summary>The behaviours' per-frame pass.</summary>
    protected internal override void OnFrame()
    {
        var hub = Engine.cameraController;
        if (!RunsThePasses(hub)) return;
        var behaviours = hub.behaviours;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnUpdate();
    }

    /// <summary>The late pass, the clamp and one Scroll of the active scroller.</summary>
    protected internal override void OnLateFrame()
    {
        var hub = Engine.cameraController;
        if (!RunsThePasses(hub)) return;
        var behaviours = hub.behaviours;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnLateUpdate();
        hub.CheckScrollingValues();
        hub.ScrollerOrWarn()?.Scroll(hub.scrolling);
    }

    // The state is class-level: a second controller (a clone, a second scene) must not run the passes twice, so only the
    // recorded controller runs them. Once that one has been destroyed, the first live controller to step takes them
    // over (the recorded one stays recorded), so that the camera does not freeze while a controller is left.
    private bool RunsThePasses(State hub)
    {
        if (hub.instance == this) return true;
        if (hub.instance.IsLive()) return false;
        if (hub.standIn != this && hub.standIn.IsLive()) return false;
        hub.standIn = this;
        return true;
    }

    /// <summary>Ends the desired-size subscription; the class-level state keeps its values.</summary>
    protected internal override void OnDestroyed()
    {
        if (desiredSizeHandler is not null) Engine.WallpaperHost.DesiredSizeChanged -= desiredSizeHandler;
    }

    /// <summary>The main camera, or null after writing one warning until a main camera is there again.</summary>
    internal static Camera? MainCameraOrWarn() => Hub.MainCameraOrWarn();

    /// <summary>Writes a warning to the controller's engine's log, with the controller as context.</summary>
    internal static void Warn(string text) => Hub.Warn(text);

    // The state of the engine whose code runs on this thread: the class-level members forward to it.
    private static State Hub => Engine.Current.cameraController;

    private static float Factor(float n) => n <= 0.5f ? 2f * n : (2f * n) * (2f * n);

    // A NaN would reach every camera pose through the factor; refuse it so that the setting logs it.
    private static float ClampFactor(float value, string name) =>
        float.IsNaN(value) ? throw new ArgumentException($"{name} must be a number in 0..1, not NaN.", nameof(value)) : Maths.Clamp01(value);

    /// <summary>
    /// The controller's class-level state of one engine (<see cref="Engine"/> holds it): it lasts as long as the
    /// engine runs its wallpaper, survives the component's destruction, and a new engine starts with the initial one.
    /// </summary>
    internal sealed class State(Engine engine)
    {
        public CameraController? instance;
        // The live controller that runs the passes while the recorded one has been destroyed; none until then.
        public CameraController? standIn;
        public float scrollingSensitivityNormalized = 0.5f;
        public float automaticMovementSpeedRatioNormalized = 0.5f;
        public IScroller? scroller;
        public Vec3 scrolling = Centre;
        public readonly List<ICameraControllerBehaviour> behaviours = new();
        public Camera? camera;
        public Vec3 cameraStartPosition;
        public Quat cameraStartRotation = new(0f, 0f, 0f, 0f);

        // One warning per missing thing, not one per frame: cleared once the thing is there again.
        private bool warnedNoCamera;
        private bool warnedNoScroller;

        public IScroller? Scroller => scroller ??= instance?.defaultScroller;

        // The main camera and the warnings come from the recorded controller's engine: a controller records itself in
        // the state of its own engine, so that is this one, recorded or not.
        public Camera? MainCamera
        {
            get
            {
                if (!camera.IsLive()) camera = engine.MainCamera;
                return camera;
            }
        }

        public void SetCameraStartPosition(Transform t)
        {
            cameraStartPosition = t.Position;
            cameraStartRotation = t.Rotation;
        }

        public void ResetCamera()
        {
            if (MainCameraOrWarn() is not { } cam) return;
            cam.Transform.Position = cameraStartPosition;
            // A start rotation of all zeros means no start pose was ever taken: it is no rotation at all.
            if (cameraStartRotation.LengthSquared() > 0f) cam.Transform.Rotation = cameraStartRotation;
        }

        public void ResetAll()
        {
            ResetCamera();
            scrolling = Centre;
            for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnReset();
            ScrollerOrWarn()?.OnReset();
        }

        public void CheckScrollingValues() =>
            scrolling = new Vec3(Maths.Clamp01(scrolling.X), Maths.Clamp01(scrolling.Y), Maths.Clamp01(scrolling.Z));

        public Camera? MainCameraOrWarn()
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

        public IScroller? ScrollerOrWarn()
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

        public void Warn(string text) => engine.Log.Warning(text, instance);
    }
}
