using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;

namespace Kestrel;

// The input step: every frame, input moves the target angle, the desired distance and the focal point.
public sealed partial class SuperCamera
{
    protected override void Update()
    {
        if (PointerOverUI()) return;
        _userInControl = false;
        float dt = Time.deltaTime;
        if (RotationActive()) RotateByPointer(dt);
        else if (_controllable && allowRotationKeys && AnyRotationKeyHeld()) RotateByKeys();
        else Idle(dt);
        Zoom(dt);
        Pan(dt);
        Follow(dt);
        if (!Alive(_focalPoint)) CreateFocalPoint();
        FindTargetByTag();
        FadeTarget();
        RestoreObstacles(dt);
    }

    /// <summary>Touches are read when there are any (a touch screen), and always on phones.</summary>
    private bool TouchInput => allowTouch && (Application.isMobilePlatform || Input.touchCount > 0);

    private bool MouseLookActive => mouseLook && (Cursor.lockState == CursorLockMode.Locked || !disableWhileUnlocked);

    private bool RotationButtonHeld =>
        (allowRotationLeft && MouseHeld((int)MouseButton.Left))
        || (allowRotationMiddle && MouseHeld((int)MouseButton.Middle))
        || (allowRotationRight && MouseHeld((int)MouseButton.Right));

    private bool RotationActive() =>
        _controllable && allowRotation
        && (useJoystick || MouseLookActive || RotationButtonHeld || (allowTouch && Input.touchCount > 0));

    private static bool PointerOverUI()
    {
        var es = EventSystem.current;
        if (es is null) return false;
        if (es.IsPointerOverGameObject()) return true;
        for (int i = 0; i < Input.touchCount; i++)
            if (es.IsPointerOverGameObject(Input.GetTouch(i).fingerId)) return true;
        return false;
    }

    private void RotateByPointer(float dt)
    {
        _userInControl = true;
        _returnTimer = 0;
        float h = 0, v = 0;
        if (TouchInput) ReadTouchRotation(dt, ref h, ref v);
        else if (MouseLookActive || RotationButtonHeld)
        {
            h = Axis(mouseHorizontalAxis) * rotationSensitivity.X;
            v = Axis(mouseVerticalAxis) * rotationSensitivity.Y;
        }
        if (useJoystick)
        {
            h += Axis(joystickHorizontalAxis) * joystickSensitivity.X;
            v += Axis(joystickVerticalAxis) * joystickSensitivity.Y;
        }
        _angle.X += h * (invertRotationX ? -1 : 1);
        ClampAndWrap(v);

        if (Input.GetKey(setOriginKey)
            || (setOriginLeft && MouseHeld((int)MouseButton.Left))
            || (setOriginMiddle && MouseHeld((int)MouseButton.Middle))
            || (setOriginRight && MouseHeld((int)MouseButton.Right)))
            originRotation = _angle;

        if (rotateObjects && (mouseLook
            || (rotateObjectsLeft && MouseHeld((int)MouseButton.Left))
            || (rotateObjectsMiddle && MouseHeld((int)MouseButton.Middle))
            || (rotateObjectsRight && MouseHeld((int)MouseButton.Right))))
            RotateObjects();
    }

    private bool AnyRotationKeyHeld() =>
        Input.GetKey(keyRotateUp) || Input.GetKey(keyRotateDown) || Input.GetKey(keyRotateLeft) || Input.GetKey(keyRotateRight);

    private void RotateByKeys()
    {
        _userInControl = true;
        _returnTimer = 0;
        bool left = Input.GetKey(keyRotateLeft), right = Input.GetKey(keyRotateRight);
        float k = left && right ? 0 : left ? 1 : right ? -1 : 0;
        _angle.X += k * rotationKeySensitivity.X * (invertRotationX ? -1 : 1);
        bool up = Input.GetKey(keyRotateUp), down = Input.GetKey(keyRotateDown);
        float m = up && down ? 0 : up ? -1 : down ? 1 : 0;
        ClampAndWrap(m * rotationKeySensitivity.Y);
    }

    /// <summary>Nobody rotates: return to the origin or swing behind the target once idle long enough.</summary>
    private void Idle(float dt)
    {
        if (Input.GetKey(setOriginKey)) originRotation = _angle;
        if (returnToOrigin)
        {
            if (_returnTimer >= returnDelay)
            {
                if (!returnToOriginOnKey || Input.GetKey(returnToOriginKey)) _angle = originRotation;
            }
            else _returnTimer += dt;
        }
        if (Alive(target) && stayBehindTarget)
        {
            if (_returnTimer >= returnDelay)
            {
                if (!stayBehindTargetOnKey || Input.GetKey(stayBehindTargetKey)) _angle.X = target.transform.eulerAngles.Y;
            }
            else _returnTimer += dt;
        }
        Cursor.lockState = CursorLockMode.None;
    }

    /// <summary>Pitch takes the vertical input <paramref name="b"/> within its limits; both angles stay within −180..180.</summary>
    private void ClampAndWrap(float b)
    {
        var before = _angle;
        _angle.Y = ClampBetween(_angle.Y - b * (invertRotationY ? -1 : 1), minAngle, maxAngle);
        _angle.X = WrapAngle(_angle.X);
        _angle.Y = WrapAngle(_angle.Y);
        // An input that is not a number (a broken axis) would spoil the angle for good.
        if (!float.IsFinite(_angle.X) || !float.IsFinite(_angle.Y)) _angle = before;
    }

    private void Zoom(float dt)
    {
        if (!_controllable)
        {
            distance = ClampBetween(distance, minDistance, maxDistance);
            return;
        }
        float z = 0;
        if (allowZoom)
        {
            if (TouchInput) z = ReadPinch();
            else z = Axis("Mouse ScrollWheel");
        }
        float? keyStep = null;
        if (allowZoomKeys)
        {
            bool inHeld = Input.GetKey(keyZoomIn), outHeld = Input.GetKey(keyZoomOut);
            if (inHeld && outHeld)
            {
                _zoomInTimer = 0;
                _zoomOutTimer = 0;
            }
            else
            {
                _zoomInTimer = HoldTimer(_zoomInTimer, inHeld, dt);
                _zoomOutTimer = HoldTimer(_zoomOutTimer, outHeld, dt);
            }
            // A repeat needs the key held alone: with no delay a released key's timer of 0 has "reached" it.
            bool repeatIn = inHeld && !outHeld && _zoomInTimer >= keyZoomDelay;
            bool repeatOut = outHeld && !inHeld && _zoomOutTimer >= keyZoomDelay;
            if (Input.GetKeyDown(keyZoomIn) || repeatIn) z = 1;
            if (Input.GetKeyDown(keyZoomOut) || repeatOut) keyStep = invertZoom ? -zoomSpeed : zoomSpeed;
        }
        // A fixed amount per frame, whatever the size of the input.
        float step = keyStep ?? (z == 0 ? 0 : z < 0 ? (invertZoom ? -zoomSpeed : zoomSpeed) : (invertZoom ? zoomSpeed : -zoomSpeed));
        distance = ClampBetween(distance + step, minDistance, maxDistance);
    }

    private float HoldTimer(float timer, bool held, float dt) =>
        !held ? 0 : timer < keyZoomDelay ? timer + dt : timer;

    private bool AnyPanOption => allowEdgeMovement || allowEdgeKeys || allowMouseDrag;

    private void Pan(float dt)
    {
        if (!Alive(_focalPoint) || !_controllable || !AnyPanOption) return;
        var m = TouchInput ? ReadTouchPan() : ReadPointerPan();
        var f = HorizontalForward();
        var r = new Vector3(f.Z, 0, -f.X);
        var focal = _focalPoint.transform;
        focal.position += ((-m.Z) * f + (-m.X) * r) * dt;

        // Held in the box before it is reported, so the game is told where the focal point stays.
        if (limitBounds)
        {
            var lo = boundOrigin - boundSize / 2;
            var hi = boundOrigin + boundSize / 2;
            focal.position = new Vector3(
                ClampBetween(focal.position.X, lo.X, hi.X),
                ClampBetween(focal.position.Y, lo.Y, hi.Y),
                ClampBetween(focal.position.Z, lo.Z, hi.Z));
        }
        var p = focal.position;
        if (_focusPositionChange is { } changed && p != _lastFocusPosition)
        {
            _lastFocusPosition = p;
            changed(p);
        }
    }

    /// <summary>The move of edges, keys and mouse drag, as (x, 0, z).</summary>
    private Vector3 ReadPointerPan()
    {
        var mp = Input.mousePosition;
        float w = Screen.width, h = Screen.height;
        bool edges = allowEdgeMovement && mp.X >= 0 && mp.X <= w && mp.Y >= 0 && mp.Y <= h;
        bool keys = allowEdgeKeys;
        float mx = 0, mz = 0;
        if ((edges && mp.Y >= h - edgePadding) || (keys && Input.GetKey(keyMoveUp))) mz = -scrollSpeed;
        else if ((edges && mp.Y <= edgePadding) || (keys && Input.GetKey(keyMoveDown))) mz = scrollSpeed;
        if ((edges && mp.X <= edgePadding) || (keys && Input.GetKey(keyMoveLeft))) mx = scrollSpeed;
        else if ((edges && mp.X >= w - edgePadding) || (keys && Input.GetKey(keyMoveRight))) mx = -scrollSpeed;
        if (allowMouseDrag && MouseHeld((int)mouseDragButton))
            return new Vector3(Axis(mouseHorizontalAxis) * mouseDragSensitivity.X, 0, Axis(mouseVerticalAxis) * mouseDragSensitivity.Y);
        return new Vector3(mx, 0, mz);
    }

    /// <summary>
    /// The camera's forward on the ground. Looking straight down or up it has none; the heading it had
    /// just short of that is then the camera's up on the ground (looking down) or its down (looking up).
    /// </summary>
    private Vector3 HorizontalForward()
    {
        var fwd = _t.forward;
        var f = new Vector3(fwd.X, 0, fwd.Z);
        if (f.LengthSquared() < 1e-8f)
        {
            var up = _t.up * (fwd.Y < 0 ? 1 : -1);
            f = new Vector3(up.X, 0, up.Z);
            if (f.LengthSquared() < 1e-8f) return Vector3.UnitZ;
        }
        return Vector3.Normalize(f);
    }

    /// <summary>Moves the focal point to the target and its offset, when following.</summary>
    private void Follow(float dt)
    {
        if (!Alive(_focalPoint) || !Alive(target)) return;
        if (!(Input.GetKey(keyFollowTarget) || lockToTarget || !AnyPanOption)) return;
        var t = target.transform;
        var o = relativeOffset ? Vector3.Transform(targetOffset, t.rotation) : targetOffset;
        if (smoothOffset) o = Vector3.Lerp(_currentOffset, o, MathUtil.Clamp01(smoothOffsetSpeed * dt));
        _currentOffset = o;
        var focal = _focalPoint.transform;
        // While the focal point glides to the target, following would make it jump instead.
        if (Tweens.IsTweening(focal)) return;
        var goal = t.position + _currentOffset;
        if (!softTracking)
        {
            focal.position = goal;
            return;
        }
        var p = focal.position;
        float d = Vector3.Distance(p, goal);
        if (softTrackingRadius <= 0)
        {
            // No free zone: the focal point keeps up at once (the catch-up rate would divide by zero).
            focal.position = goal;
        }
        else if (d > softTrackingRadius)
        {
            // The rate grows with the distance; the step stops at the goal instead of overshooting it.
            float step = softTrackingSpeed * dt * d / softTrackingRadius;
            focal.position = p + (goal - p) / d * Math.Min(step, d);
        }
    }

    private void FindTargetByTag()
    {
        if (Alive(target) || string.IsNullOrEmpty(targetTag)) return;
        var found = GameObject.FindWithTag(targetTag);
        if (!Alive(found)) return;
        target = found;
        Automagics();
        MoveToTarget();
    }

    /// <summary>The listed renderers turn see-through as the camera comes within <see cref="fadeDistance"/> (+1) of the focal point.</summary>
    private void FadeTarget()
    {
        if (!fadeObjects) return;
        float alpha = MathUtil.Clamp01(_oldDistance - fadeDistance);
        foreach (var r in objectsToFade)
        {
            if (!Alive(r) || r.material is not { } mat) continue;
            mat.color = mat.color with { a = alpha };
        }
    }

    /// <summary>Obstacles no longer between camera and focal point fade back in; one fully restored is dropped per frame.</summary>
    private void RestoreObstacles(float dt)
    {
        for (int i = 0; i < _fadedMats.Count; i++)
        {
            var mat = _fadedMats[i];
            if (!Alive(mat))
            {
                _fadedMats.RemoveAt(i--);
                continue;
            }
            if (_activeFadedMats.Contains(mat)) continue;
            var c = mat.color;
            if (c.a == 1f)
            {
                _fadedMats.RemoveAt(i);
                break;
            }
            mat.color = c with { a = TowardsAlpha(c.a, 1f, dt * collisionFadeSpeed) };
        }
    }

    /// <summary>
    /// Alpha moved towards <paramref name="goal"/> by a lerp factor. Close enough it lands on the goal:
    /// repeated lerps in floats stall a hair short of it and would never arrive.
    /// </summary>
    private static float TowardsAlpha(float alpha, float goal, float factor)
    {
        float a = alpha + (goal - alpha) * MathUtil.Clamp01(factor);
        return MathF.Abs(goal - a) < 1e-3f ? goal : a;
    }
}
