using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A tilt parallax for backdrops: on a device with a gyroscope, its object drifts and turns a little
/// with the device's acceleration, easing towards the tilt each frame. Without one it never moves.
/// </summary>
public sealed class LoginAcceleration : Behaviour
{
    public float maxOffsetX = 10;
    public float maxOffsetY = 10;
    public float maxOffsetZ = 1;
    public float posFactor = 1;
    public float lerpFactor = 5;

    public bool supportGyro;
    public GameObject? target;

    internal Vector3 m_MobileOrientation;
    internal Vector3 m_targetTransform;
    internal Vector3 m_targetPos;
    internal Vector3 m_OldPos;

    protected override void Start()
    {
        target = gameObject;
        m_OldPos = transform.localPosition;
        m_targetTransform = Vector3.Zero;
        m_targetPos = Vector3.Zero;
        supportGyro = SystemInfo.supportsGyroscope;
        Input.gyro.enabled = true;
        Input.gyro.updateInterval = 0.1f;
    }

    protected override void Update()
    {
        if (!supportGyro || target == null) return;
        var a = Input.acceleration;
        float t = Time.deltaTime * lerpFactor;
        m_MobileOrientation = a;
        m_targetTransform = new Vector3(
            MathUtil.Lerp(m_targetTransform.X, a.Y * maxOffsetY, t),
            MathUtil.Lerp(m_targetTransform.Y, -a.X * maxOffsetX, t),
            MathUtil.Lerp(m_targetTransform.Z, -a.X * maxOffsetZ, t));
        m_targetPos = m_targetTransform + m_OldPos;
        var tt = target.transform;
        var goal = m_targetPos * posFactor;
        var p = tt.localPosition;
        tt.localPosition = new Vector3(MathUtil.Lerp(p.X, goal.X, t), MathUtil.Lerp(p.Y, goal.Y, t), MathUtil.Lerp(p.Z, goal.Z, t));
        tt.localRotation = MathUtil.Euler(m_targetTransform);
    }
}
