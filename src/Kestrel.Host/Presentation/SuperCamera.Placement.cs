using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

// The placement step: late in every frame, after every per-frame update of the scene, the camera
// smooths towards the target angle and distance and takes its place.
public sealed partial class SuperCamera
{
    protected override void LateUpdate()
    {
        if (!Alive(target) || !Alive(_focalPoint)) return;
        float dt = Time.deltaTime;
        var focal = _focalPoint.transform.position;
        AvoidObstacles(focal);

        if (autoSmoothing)
        {
            rotationSmoothing = MathF.Max(rotationSensitivity.X, rotationSensitivity.Y) + 3;
            if (useJoystick) rotationSmoothing += MathF.Max(joystickSensitivity.X, joystickSensitivity.Y) + 3;
        }
        var q = Orientation(_angle);
        bool returning = !_userInControl && _returnTimer >= returnDelay && (returnToOrigin || stayBehindTarget);
        float rate = returning ? returnSmoothing : rotationSmoothing;
        _oldRotation = Quaternion.Lerp(_oldRotation, q, MathUtil.Clamp01(dt * rate));

        float d = MathUtil.Lerp(_oldDistance, distance, dt * zoomSmoothing);
        var back = -Forward(_oldRotation);
        if (Physics.Linecast(focal, focal + back * (distance + collisionBuffer), out var hit, collisionLayers))
        {
            // A wall nearer than the buffer puts the camera on the focal point, never behind it.
            d = MathF.Min(d, MathF.Max(0, Vector3.Distance(hit.point, focal) - collisionBuffer));
        }
        _oldDistance = d;
        _t.position = focal + back * d;
        LookAtFocal(focal, _oldRotation);

        FadeObstacles(focal, dt);
        Shake(dt);
    }

    /// <summary>While something on the avoidance layers hides the focal point, the camera swings round it, in a direction chosen once.</summary>
    private void AvoidObstacles(Vector3 focal)
    {
        var cam = _t.position;
        if (_userInControl || !Physics.Linecast(focal, cam, avoidanceLayers))
        {
            _avoidingObject = false;
            _avoidingLeft = false;
            return;
        }
        if (_avoidingObject)
        {
            _angle.X += _avoidingLeft ? -avoidanceSpeed : avoidanceSpeed;
            return;
        }
        _avoidingObject = true;
        bool leftHit = Physics.Linecast(focal, cam - Vector3.UnitX, out var left, avoidanceLayers);
        bool rightHit = Physics.Linecast(focal, cam + Vector3.UnitX, out var right, avoidanceLayers);
        _avoidingLeft = leftHit && rightHit
            ? Vector3.Distance(right.point, cam) < Vector3.Distance(left.point, cam)
            : !rightHit;
    }

    /// <summary>Obstacles between the focal point and the camera fade towards <see cref="collisionAlpha"/>.</summary>
    private void FadeObstacles(Vector3 focal, float dt)
    {
        _activeFadedMats.Clear();
        var towardsCamera = _t.position - focal;
        if (towardsCamera.LengthSquared() < 1e-12f || !(distance > 0)) return;
        foreach (var hit in Physics.RaycastAll(focal, Vector3.Normalize(towardsCamera), distance, collisionAlphaLayers))
        {
            if (hit.collider is not { } c || c.GetComponent<Renderer>() is not { } r || r.material is not { } mat) continue;
            mat.color = mat.color with { a = TowardsAlpha(mat.color.a, collisionAlpha, dt * collisionFadeSpeed) };
            if (!_activeFadedMats.Contains(mat)) _activeFadedMats.Add(mat);
            if (!_fadedMats.Contains(mat)) _fadedMats.Add(mat);
        }
    }

    /// <summary>
    /// Shakes the scene's main camera along the line to the target and in its angles, by the shake curve
    /// over <see cref="shakeDuration"/>, weaker with the distance to the target.
    /// </summary>
    private void Shake(float dt)
    {
        if (!isShakePlaying || !Alive(target) || Camera.main is not { } main) return;
        if (shakeElapsed >= shakeDuration)
        {
            isShakePlaying = false;
            return;
        }
        var c = main.transform;
        var e = c.eulerAngles;
        var toTarget = target.transform.position - c.position;
        float apart = toTarget.Length();
        // At the target there is no direction to shake along (and no division by a zero length).
        var dir = apart > 1e-6f ? toTarget / apart : Vector3.Zero;
        float seed = Random.Shared.NextSingle() * 2000f - 1000f;
        // A force of zero or less leaves nothing of the shake (instead of dividing by it).
        float k = shakeDistanceForce > 0 ? MathUtil.Clamp01(apart / shakeDistanceForce) : 1f;

        shakeElapsed += dt;
        float u = shakeElapsed / shakeDuration;
        float s = (1 - k) * (shakeCurve?.Evaluate(u) ?? 0);
        float w = MathF.Sin(dt * s * shakeSpeed);
        c.position -= dir * (dt * w * s * shakeMagnitude / 2);

        float n = seed + u * shakeSpeed / 10;
        float ny = PerlinNoise.Sample(n, 0);
        float nx = PerlinNoise.Sample(n + 1000, n + 1000);
        float nz = PerlinNoise.Sample(0, n);
        var wobble = new Vector3(2 * nx - 1 + 0.5f, 2 * ny - 1 + 0.3f, 2 * nz - 1 + 0.3f);
        c.eulerAngles = e + wobble * (s * w * shakeMagnitude) * shakeRotationDamper;
    }
}
