using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Flies its object from a start point to an end point along an arched quadratic Bézier curve, turning
/// it about z to follow the curve, and calls a completion callback once it is within half a unit of the
/// end. Scripts start a flight with <see cref="Init"/>.
/// </summary>
public sealed class BezierPoint : Behaviour
{
    /// <summary>Distance from the end point at which the flight counts as arrived.</summary>
    public const float ARRIVE_DISTANCE = 0.5f;

    public Vector3 m_StartPoint;
    public Vector3 m_EndPoint;
    public Vector3 m_ContorlPoint;
    public float m_Speed;
    public float m_MaxDistance;
    /// <summary>The curve parameter t; it is not clamped to 1, so a flight that misses the end carries on along the curve.</summary>
    public float m_StartTime;
    public float x;
    public float y;
    public float m_Angle;
    public bool m_Stop;
    public Action? m_OnComplete;

    protected override void Awake() => ComputeControlPoint();

    protected override void OnDestroy() => m_OnComplete = null;

    protected override void Update()
    {
        if (m_Stop) return;
        GeneratingCurve();
        if (Vector3.Distance(m_EndPoint, transform.position) < ARRIVE_DISTANCE)
        {
            m_Stop = true;
            m_OnComplete?.Invoke();
        }
    }

    /// <summary>Starts a flight: <paramref name="speed"/> is curve parameter per second, <paramref name="maxDistance"/> the scale of the arch.</summary>
    public void Init(Vector3 startPoint, Vector3 endPoint, float speed, float maxDistance, Action? onComplete)
    {
        m_StartPoint = startPoint;
        m_EndPoint = endPoint;
        m_Speed = speed;
        m_MaxDistance = maxDistance;
        m_OnComplete = onComplete;
        ComputeControlPoint();
        m_Angle = PitchOf((startPoint + endPoint) / 2 - startPoint);
        m_StartTime = 0;
        m_Stop = false;
    }

    /// <summary>The point of the quadratic curve at <paramref name="t"/> (the name notwithstanding).</summary>
    public Vector3 CalculateCubicBezierPoint(float t, Vector3 start, Vector3 end, Vector3 control) =>
        start + 2 * t * (control - start) + t * t * (start - 2 * control + end);

    /// <summary>Advances the flight by one frame.</summary>
    public void GeneratingCurve()
    {
        float before = m_StartTime;
        m_StartTime = before + Time.deltaTime * m_Speed;
        var p = CalculateCubicBezierPoint(m_StartTime, m_StartPoint, m_EndPoint, m_ContorlPoint);
        var q = CalculateCubicBezierPoint(before, m_StartPoint, m_EndPoint, m_ContorlPoint);
        float r = PitchOf(p - q);
        float tilt = m_EndPoint.X > m_StartPoint.X ? -r : (r > m_Angle ? m_Angle : r);
        transform.rotation = MathUtil.Euler(0, 0, tilt);
        transform.position = p;
    }

    private void ComputeControlPoint()
    {
        var d = m_EndPoint - m_StartPoint;
        x = MathF.Max(m_MaxDistance / 10, MathF.Min(d.X, m_MaxDistance * 0.5f));
        y = MathF.Max(m_MaxDistance * 0.5f, MathF.Min(d.Y, m_MaxDistance));
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, 0, 0);
        m_ContorlPoint = m_StartPoint + new Vector3(x, y, 0);
    }

    /// <summary>The x Euler angle (degrees, 0 to 360) of the rotation looking along <paramref name="direction"/> with world up; 0 for no direction.</summary>
    private static float PitchOf(Vector3 direction) =>
        direction.LengthSquared() < 1e-12f ? 0 : MathUtil.ToEuler(Transform.LookRotation(direction, Vector3.UnitY)).X;
}
