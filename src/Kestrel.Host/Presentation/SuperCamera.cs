using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;

namespace Kestrel;

/// <summary>
/// Drives its camera around an invisible focal point at a yaw/pitch angle and a distance. The input step
/// (every frame) reads mouse, keys, wheel, joystick axes and touches and moves the focal point, the target
/// angle and the distance; the placement step (late in the frame) smooths towards them, keeps the camera
/// in front of obstacles, makes obstacles between camera and focal point see-through and plays shakes.
/// The focal point can follow a target object with an offset.
/// Angles are degrees; the orientation for (pitch p, yaw y) looks along (sin y·cos p, −sin p, cos y·cos p).
/// </summary>
public sealed partial class SuperCamera : Behaviour
{
    /// <summary>How one or two fingers rotate.</summary>
    public enum RotationControlType
    {
        Swipe = 0,
        TwoTouchRotate = 1,
        Drag = 2,
    }

    /// <summary>How touches pan.</summary>
    public enum PanControlType
    {
        Swipe = 0,
        Drag = 1,
    }

    /// <summary>Mouse buttons by the platform's index; <see cref="None"/> matches no button.</summary>
    public enum MouseButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
        None = 20,
    }

    /// <summary>Told the focal point's new position after the user panned it.</summary>
    public delegate void OnFocusPositionChange(Vector3 position);

    public const string FOCAL_POINT_NAME = "SuperCameraFocalPoint";

    // Collision and avoidance
    public LayerMask collisionLayers;
    public float collisionBuffer = 0.2f;
    public LayerMask avoidanceLayers;
    public float avoidanceSpeed = 0.5f;
    public LayerMask collisionAlphaLayers;
    public float collisionAlpha = 0.15f;
    public float collisionFadeSpeed = 10f;

    // Target and following
    public GameObject? target;
    public string targetTag = "";
    public Vector3 targetOffset;
    public bool relativeOffset = true;
    public bool smoothOffset = true;
    public float smoothOffsetSpeed = 5f;
    public bool useTargetAxis;
    public bool softTracking;
    public float softTrackingRadius = 3f;
    public float softTrackingSpeed = 3f;
    public bool lockToTarget;
    public KeyCode keyFollowTarget = KeyCode.Space;

    // Panning
    public bool allowEdgeMovement;
    public bool allowEdgeKeys;
    public bool allowMouseDrag;
    public MouseButton mouseDragButton = MouseButton.None;
    public Vector2 mouseDragSensitivity = new(15, 15);
    public float edgePadding = 20f;
    public float scrollSpeed = 10f;
    public KeyCode keyMoveUp = KeyCode.W;
    public KeyCode keyMoveDown = KeyCode.S;
    public KeyCode keyMoveLeft = KeyCode.A;
    public KeyCode keyMoveRight = KeyCode.D;
    public bool limitBounds;
    public Vector3 boundOrigin;
    public Vector3 boundSize;
    public bool showEdges;
    public Texture? edgeTexture;

    // Rotation
    public bool allowRotation = true;
    public string mouseHorizontalAxis = "Mouse X";
    public string mouseVerticalAxis = "Mouse Y";
    public Vector2 rotationSensitivity = new(5, 5);
    public bool invertRotationX;
    public bool invertRotationY;
    public bool mouseLook;
    public bool disableWhileUnlocked = true;
    public bool allowRotationLeft = true;
    public bool allowRotationMiddle = true;
    public bool allowRotationRight = true;
    public bool useJoystick;
    public string joystickHorizontalAxis = "JoystickHorizontal";
    public string joystickVerticalAxis = "JoystickVertical";
    public Vector2 joystickSensitivity = new(1, 1);
    public bool allowRotationKeys = true;
    public KeyCode keyRotateUp = KeyCode.Keypad5;
    public KeyCode keyRotateDown = KeyCode.Keypad2;
    public KeyCode keyRotateLeft = KeyCode.Keypad1;
    public KeyCode keyRotateRight = KeyCode.Keypad3;
    public Vector2 rotationKeySensitivity = new(3, 3);
    public float minAngle = -85f;
    public float maxAngle = 85f;
    public float rotationSmoothing = 5f;
    public bool autoSmoothing = true;
    public Vector2 originRotation;
    public bool returnToOrigin;
    public bool returnToOriginOnKey;
    public KeyCode returnToOriginKey = KeyCode.None;
    public bool stayBehindTarget;
    public bool stayBehindTargetOnKey;
    public KeyCode stayBehindTargetKey = KeyCode.None;
    public float returnDelay;
    public float returnSmoothing = 5f;
    public KeyCode setOriginKey = KeyCode.None;
    public bool setOriginLeft;
    public bool setOriginMiddle;
    public bool setOriginRight;
    public bool rotateObjects;
    public List<GameObject> objectsToRotate = [];
    public bool autoAddTargetToRotate;
    public bool rotateObjectsLeft;
    public bool rotateObjectsMiddle;
    public bool rotateObjectsRight;

    // Zoom and target fading
    public bool allowZoom = true;
    public float distance = 7f;
    public float minDistance = 1f;
    public float maxDistance = 10f;
    public float zoomSpeed = 1f;
    public float zoomSmoothing = 5f;
    public bool invertZoom;
    public bool allowZoomKeys = true;
    public KeyCode keyZoomIn = KeyCode.Home;
    public KeyCode keyZoomOut = KeyCode.End;
    public float keyZoomDelay = 0.5f;
    public bool fadeObjects;
    public float fadeDistance = 1f;
    public List<Renderer> objectsToFade = [];
    public bool autoAddTargetToFade;

    // Touch
    public bool allowTouch = true;
    public float touchSensitivity = 0.7f;
    public RotationControlType mobileRotationType = RotationControlType.TwoTouchRotate;
    public float mobileRotationDelay = 0.5f;
    public float mobileSwipeActiveTime = 0.5f;
    public float mobileSwipeMinDistance = 150f;
    public Vector2 mobileSwipeRotationAmount = new(45, 45);
    public PanControlType mobilePanType = PanControlType.Drag;
    public int mobilePanningTouchCount = 3;
    public float mobilePanSwipeActiveTime = 0.5f;
    public float mobilePanSwipeMinDistance = 150f;
    public Vector2 mobilePanSwipeDistance = new(5, 5);
    public float mobileZoomDeadzone = 7f;
    public float mobileZoomSpeed = 0.25f;

    // Shake
    public AnimationCurve shakeCurve = AnimationCurve.EaseInOut(0, 1, 1, 0);
    public float shakeDuration = 2f;
    public float shakeSpeed = 22f;
    public float shakeMagnitude = 1f;
    public float shakeDistanceForce = 100f;
    public float shakeRotationDamper = 2f;
    public bool isShakePlaying;
    public float shakeElapsed;

    // Run-time state
    private Vector2 _angle;
    private Quaternion _oldRotation = Quaternion.Identity;
    private float _oldDistance;
    private Vector3 _currentOffset;
    private GameObject? _focalPoint;
    private Transform _t = null!;
    private bool _controllable = true;
    private bool _userInControl;
    private float _returnTimer;
    private float _zoomInTimer, _zoomOutTimer;
    private float _touchTimer, _touchDistance;
    private bool _mobileSwipe;
    private float _mobileSwipeStartTime;
    private Vector2 _mobileSwipeStart;
    private bool _mobilePanSwipe;
    private float _mobilePanSwipeStartTime;
    private Vector2 _mobilePanSwipeStart;
    private float _mobileAngle;
    private bool _avoidingObject, _avoidingLeft;
    private readonly List<Material> _fadedMats = [];
    private readonly List<Material> _activeFadedMats = [];
    private OnFocusPositionChange? _focusPositionChange;
    private Vector3 _lastFocusPosition;

    /// <summary>Axis names the input system does not know, reported once each.</summary>
    private readonly HashSet<string> m_UnknownAxes = [];

    /// <summary>Whether input is read.</summary>
    public bool Controllable
    {
        get => _controllable;
        set => _controllable = value;
    }

    /// <summary>The target angle (yaw, pitch); setting it turns the camera at once, without smoothing.</summary>
    public Vector2 CurrentRotation
    {
        get => _angle;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Error($"SuperCamera: CurrentRotation must be two finite angles, not {value}.");
                return;
            }
            _angle = value;
            _oldRotation = Orientation(value);
        }
    }

    /// <summary>The distance in use; setting it also sets the desired <see cref="distance"/>.</summary>
    public float CurrentDistance
    {
        get => _oldDistance;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"SuperCamera: CurrentDistance must be a finite distance, not {value}.");
                return;
            }
            _oldDistance = value;
            distance = value;
        }
    }

    public void SetFocusPositionChange(OnFocusPositionChange? action) => _focusPositionChange = action;

    /// <summary>Glides the focal point to the target (and its offset in the target's axes) in half a second.</summary>
    public void MoveToTarget()
    {
        if (!Alive(target) || !Alive(_focalPoint)) return;
        var t = target.transform;
        var focal = _focalPoint.transform;
        Tweens.Kill(focal);
        focal.Move(t.position + Vector3.Transform(targetOffset, t.rotation), 0.5f);
    }

    public void BackToLockTarget() => MoveToTarget();

    /// <summary>Adds the target to the objects turned with the camera and its renderers to the faded ones, as the settings ask.</summary>
    public void Automagics()
    {
        if (!Alive(target)) return;
        if (autoAddTargetToRotate && !objectsToRotate.Contains(target)) objectsToRotate.Add(target);
        if (!autoAddTargetToFade) return;
        foreach (var r in target.GetComponentsInChildren<Renderer>(true))
            if (!objectsToFade.Contains(r)) objectsToFade.Add(r);
    }

    /// <summary>Turns the listed objects to the camera's yaw (pitch and roll 0).</summary>
    public void RotateObjects()
    {
        var yaw = MathUtil.Euler(0, _angle.X, 0);
        foreach (var o in objectsToRotate)
            if (Alive(o)) o.transform.rotation = yaw;
    }

    /// <summary>Starts a shake of <see cref="shakeDuration"/> seconds; ignored while one plays.</summary>
    public void PlayShake()
    {
        if (isShakePlaying) return;
        shakeElapsed = 0;
        isShakePlaying = true;
    }

    protected override void Start()
    {
        _t = transform;
        _oldDistance = distance;
        _angle = originRotation;
        _currentOffset = targetOffset;
        CreateFocalPoint();
        Automagics();
        var q = Orientation(_angle);
        var focal = _focalPoint!.transform.position;
        _t.position = focal - Forward(q) * distance;
        LookAtFocal(focal, q);
        _oldRotation = q;
        Cursor.lockState = CursorLockMode.None;
    }

    protected override void OnDestroy()
    {
        // The focal point is this camera's own helper object.
        if (Alive(_focalPoint)) Destroy(_focalPoint);
    }

    /// <summary>Draws the edge bands in which the pointer pans the view.</summary>
    protected override void OnGUI()
    {
        if (!allowEdgeMovement || !showEdges || !Alive(edgeTexture)) return;
        float w = Screen.width, h = Screen.height, p = edgePadding;
        GUI.DrawTexture(new Rect(0, 0, w, p), edgeTexture);
        GUI.DrawTexture(new Rect(0, h - p, w, p), edgeTexture);
        GUI.DrawTexture(new Rect(0, 0, p, h), edgeTexture);
        GUI.DrawTexture(new Rect(w - p, 0, p, h), edgeTexture);
    }

    private void CreateFocalPoint()
    {
        _focalPoint = new GameObject(FOCAL_POINT_NAME);
        MoveToTarget();
    }

    /// <summary>The orientation for an angle (yaw x, pitch y), in the target's axes when <see cref="useTargetAxis"/>.</summary>
    private Quaternion Orientation(Vector2 angle)
    {
        var q = MathUtil.Euler(angle.Y, angle.X, 0);
        return useTargetAxis && Alive(target) ? target.transform.rotation * q : q;
    }

    private Vector3 Up() => useTargetAxis && Alive(target) ? target.transform.up : Vector3.UnitY;

    /// <summary>
    /// Turns the camera to the focal point, its up as near <see cref="Up"/> as the view allows. Looking
    /// straight along that up (pitch ±90) leaves no way to tell where the screen's top is; the top then
    /// comes from <paramref name="q"/>, so the view still turns with the yaw.
    /// </summary>
    private void LookAtFocal(Vector3 focal, Quaternion q)
    {
        var dir = focal - _t.position;
        dir = dir.LengthSquared() < 1e-12f ? Forward(q) : Vector3.Normalize(dir);
        var up = Up();
        if (Vector3.Cross(up, dir).LengthSquared() < 1e-6f) up = Vector3.Transform(Vector3.UnitY, q);
        _t.rotation = Transform.LookRotation(dir, up);
    }

    private static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    private float Axis(string? name)
    {
        if (string.IsNullOrEmpty(name) || m_UnknownAxes.Contains(name)) return 0;
        try
        {
            return Input.GetAxis(name);
        }
        catch (ArgumentException e)
        {
            m_UnknownAxes.Add(name);
            Log.Error($"SuperCamera on '{this.name}': {e.Message} It reads as 0.");
            return 0;
        }
    }

    private static bool MouseHeld(int button) => Input.GetMouseButton(button);

    /// <summary>Clamps between two limits in either order (limits given the wrong way round still hold the value between them).</summary>
    private static float ClampBetween(float value, float a, float b) =>
        a <= b ? Math.Clamp(value, a, b) : Math.Clamp(value, b, a);

    /// <summary>An angle brought into −180..180 (whole turns removed).</summary>
    private static float WrapAngle(float a)
    {
        if (a is >= -180 and <= 180 || !float.IsFinite(a)) return a;
        a %= 360f;
        return a < -180 ? a + 360 : a > 180 ? a - 360 : a;
    }

    private static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;
}
