/*
 * Checks how `LoginAcceleration` moves and turns a backdrop by the device's acceleration, and that
 * it stays still without a gyroscope. `Device` and `Tilt` feed readings through the headless
 * window, `Backdrop` builds the object at an offset under a parent, and running frames lets the
 * easing act. The expected values are worked out from the 1/60 s frame.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Windowing;

namespace Kestrel.Host.Tests.Utilities;

public sealed class LoginAccelerationTests : HostTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Only prepares the reading: it reaches the input state when a frame runs, and then holds
    /// until another is given.
    /// </summary>
    private static void Device(bool gyroscope, Vector3 acceleration) =>
        ((HeadlessWindow)EngineLoop.Window).Next = s => { s.GyroscopePresent = gyroscope; s.Acceleration = acceleration; };

    private static void Tilt(Vector3 acceleration) => Device(true, acceleration);

    private static LoginAcceleration Backdrop(float posFactor = 1)
    {
        var parent = new GameObject("Login");
        var go = new GameObject("Backdrop");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(3, 4, 5);
        var tilt = go.AddComponent<LoginAcceleration>();
        tilt.posFactor = posFactor;
        return tilt;
    }

    [Fact]
    public void Without_a_gyroscope_the_backdrop_never_moves()
    {
        // Switched off first, so that finding it on at the end proves the component did it. The
        // tilt is not zero either, so only the missing gyroscope can explain the stillness.
        Input.gyro.enabled = false;
        Device(false, new Vector3(0.5f, 0.5f, -0.7f));
        var tilt = Backdrop();
        var rot = tilt.transform.localRotation;
        RunFrames(30);
        Assert.False(tilt.supportGyro);
        Assert.Equal(new Vector3(3, 4, 5), tilt.transform.localPosition);
        Assert.Equal(rot, tilt.transform.localRotation);
        // The gyroscope is switched on all the same, at ten readings a second.
        Assert.True(Input.gyro.enabled);
        Assert.Equal(0.1f, Input.gyro.updateInterval);
    }

    [Fact]
    public void The_backdrop_eases_towards_the_tilt_and_back_when_the_device_lies_flat()
    {
        Tilt(new Vector3(0.5f, 0.2f, -0.8f));
        var tilt = Backdrop(posFactor: 2);
        RunFrames(1);
        Assert.True(tilt.supportGyro);
        Assert.Same(tilt.gameObject, tilt.target);
        Assert.Equal(new Vector3(3, 4, 5), tilt.m_OldPos);
        // One frame eases a twelfth of the way (1/60 s × 5) towards (0.2·10, −0.5·10, −0.5·1).
        Near(new Vector3(2 / 12f, -5 / 12f, -0.5f / 12), tilt.m_targetTransform, 1e-5f);
        Near(tilt.m_targetTransform + new Vector3(3, 4, 5), tilt.m_targetPos, 1e-5f);
        // The position eases by a twelfth as well, towards the scaled target. For x: (2/12 + 3) ·
        // 2 = 6.333, and 3 + 3.333/12 = 3.278.
        Near(new Vector3(3, 4, 5) + ((tilt.m_targetPos * 2) - new Vector3(3, 4, 5)) / 12, tilt.transform.localPosition, 1e-4f);
        Assert.Equal(new Vector3(0.5f, 0.2f, -0.8f), tilt.m_MobileOrientation);

        // After 300 frames (11/12)^300 of the distance is left, about 5e-12, so the end values can
        // be compared directly.
        RunFrames(300);
        Near(new Vector3(2, -5, -0.5f), tilt.m_targetTransform);
        Near((new Vector3(2, -5, -0.5f) + new Vector3(3, 4, 5)) * 2, tilt.transform.localPosition);
        var expected = MathUtil.Euler(2, -5, -0.5f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, tilt.transform.localRotation)) > 0.99999f);

        Tilt(new Vector3(0, 0, -1));
        RunFrames(300);
        Near(Vector3.Zero, tilt.m_targetTransform);
        // Lying flat does not restore the start (3, 4, 5): `posFactor` 2 scales the whole
        // position, offset included.
        Near(new Vector3(6, 8, 10), tilt.transform.localPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tilt.transform.localRotation)) > 0.99999f);
    }
}
