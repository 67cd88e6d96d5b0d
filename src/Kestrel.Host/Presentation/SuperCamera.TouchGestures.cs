/*
 * Turns the current touches into yaw and pitch changes, a zoom amount and a pan vector. The three
 * Read methods are the entry points: rotation either changes _angle directly or writes to the
 * caller's h and v, while pinch and pan return a value for the caller to apply. A gesture spans
 * several frames, so fields hold its starting point, start time or last measure from the Began
 * phase on, and later frames are compared with them. The methods therefore have to run every frame
 * to catch Began and Ended.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

// Touch gestures: swipes, two-finger twists and drags rotate; pinches zoom; drags and swipes pan.
public sealed partial class SuperCamera
{
    /// <summary>
    /// Only Drag writes h and v; Swipe and TwoTouchRotate add to _angle themselves and leave both
    /// as the caller set them. A finger count that doesn't fit the mode does nothing.
    /// </summary>
    private void ReadTouchRotation(float dt, ref float h, ref float v)
    {
        switch (mobileRotationType)
        {
            case RotationControlType.Swipe when Input.touchCount == 1:
                SwipeRotate(Input.GetTouch(0));
                break;
            case RotationControlType.TwoTouchRotate when Input.touchCount == 2:
                TwistRotate(Input.GetTouch(0), Input.GetTouch(1));
                break;
            case RotationControlType.Drag when Input.touchCount == 1:
                var t = Input.GetTouch(0);
                if (t.phase == TouchPhase.Began) _touchTimer = 0;
                else if (t.phase is TouchPhase.Moved or TouchPhase.Stationary)
                {
                    // The finger must stay down for the delay before it rotates. With a delay of
                    // 0.5 and frames of 0.25 s, two frames only fill the timer and the third turns
                    // the camera.
                    if (_touchTimer >= mobileRotationDelay)
                    {
                        h = t.deltaPosition.X * touchSensitivity;
                        v = t.deltaPosition.Y * touchSensitivity;
                    }
                    else _touchTimer += dt;
                }
                break;
        }
    }

    /// <summary>A quick swipe turns by a fixed amount on each axis it crossed far enough.</summary>
    private void SwipeRotate(Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began:
                _mobileSwipe = true;
                _mobileSwipeStartTime = Time.time;
                _mobileSwipeStart = t.position;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_mobileSwipe && Time.time - _mobileSwipeStartTime > mobileSwipeActiveTime) _mobileSwipe = false;
                break;
            case TouchPhase.Ended:
                if (_mobileSwipe)
                {
                    // With the default settings a move of (200, -40) pixels gives signs (1, 0): 45
                    // degrees of yaw and no pitch. Exactly 150 pixels still counts as 0.
                    var (sx, sy) = SwipeSigns(t.position - _mobileSwipeStart, mobileSwipeMinDistance);
                    if (invertRotationX) sx = -sx;
                    if (invertRotationY) sy = -sy;
                    _angle += new Vector2(mobileSwipeRotationAmount.X * sx, mobileSwipeRotationAmount.Y * sy);
                }
                _mobileSwipe = false;
                break;
            case TouchPhase.Canceled:
                _mobileSwipe = false;
                break;
        }
    }

    private void TwistRotate(Touch a, Touch b)
    {
        if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began)
        {
            _mobileAngle = TwoFingerAngle(a.position, b.position);
        }
        else if (a.phase == TouchPhase.Moved || b.phase == TouchPhase.Moved)
        {
            float angle = TwoFingerAngle(a.position, b.position);
            float delta = _mobileAngle - angle;
            // Takes the short way across the 0/360 seam: from 350 to 10 the raw difference is 340,
            // which becomes -20.
            if (delta > 180) delta -= 360;
            else if (delta < -180) delta += 360;
            _angle.X += delta;
            // The next frame measures from here, so each turn is added once.
            _mobileAngle = angle;
        }
    }

    /// <summary>The direction from the second finger to the first, in degrees 0..360.</summary>
    private static float TwoFingerAngle(Vector2 p0, Vector2 p1)
    {
        var d = p0 - p1;
        // Atan2 yields -180..180; the added 180 cancels out in TwistRotate, which uses only
        // differences.
        return MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg + 180f;
    }

    /// <summary>The pinch of two fingers beyond the dead zone (positive: spreading); it also switches to the touch zoom speed.</summary>
    private float ReadPinch()
    {
        if (Input.touchCount != 2) return 0;
        // Set as soon as two fingers are down, even if the pinch stays within the dead zone.
        zoomSpeed = mobileZoomSpeed;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float d = Vector2.Distance(a.position, b.position);
        if (a.phase == TouchPhase.Began || b.phase == TouchPhase.Began
            || (a.phase == TouchPhase.Stationary && b.phase == TouchPhase.Stationary))
        {
            // Only a new finger or two resting ones move this baseline. During movement the result
            // is the whole change since then, not one frame's: from 200, a distance of 205 gives 0
            // and 210 gives 10.
            _touchDistance = d;
            return 0;
        }
        if (a.phase == TouchPhase.Moved || b.phase == TouchPhase.Moved)
        {
            float change = d - _touchDistance;
            if (MathF.Abs(change) >= mobileZoomDeadzone) return change;
        }
        return 0;
    }

    /// <summary>The pan move of touches, as (x, 0, z).</summary>
    private Vector3 ReadTouchPan()
    {
        if (mobilePanType == PanControlType.Drag)
        {
            // The zero check keeps GetTouch(0) from being reached without a touch when the
            // configured count is 0.
            if (Input.touchCount != mobilePanningTouchCount || Input.touchCount == 0) return Vector3.Zero;
            var d = Input.GetTouch(0).deltaPosition;
            return new Vector3(d.X, 0, d.Y);
        }
        if (Input.touchCount < 1) return Vector3.Zero;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                _mobilePanSwipe = true;
                _mobilePanSwipeStartTime = Time.time;
                _mobilePanSwipeStart = t.position;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_mobilePanSwipe && Time.time - _mobilePanSwipeStartTime > mobilePanSwipeActiveTime) _mobilePanSwipe = false;
                break;
            case TouchPhase.Ended:
                // The time is checked again because the limit may run out between the last Moved
                // or Stationary frame and this one.
                bool active = _mobilePanSwipe && Time.time - _mobilePanSwipeStartTime <= mobilePanSwipeActiveTime;
                _mobilePanSwipe = false;
                if (active)
                {
                    var (sx, sy) = SwipeSigns(t.position - _mobilePanSwipeStart, mobilePanSwipeMinDistance);
                    return new Vector3(sx * mobilePanSwipeDistance.X, 0, sy * mobilePanSwipeDistance.Y);
                }
                break;
            case TouchPhase.Canceled:
                _mobilePanSwipe = false;
                break;
        }
        return Vector3.Zero;
    }

    /// <summary>The sign of each axis of a move that crossed more than <paramref name="minDistance"/> pixels on it, else 0.</summary>
    private static (float sx, float sy) SwipeSigns(Vector2 move, float minDistance) =>
        (MathF.Abs(move.X) > minDistance ? MathF.Sign(move.X) : 0, MathF.Abs(move.Y) > minDistance ? MathF.Sign(move.Y) : 0);
}
