using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Fans "arms" out over an arc of <see cref="rotation"/> degrees: each arm is turned about the layout's
/// centre and its first child is pushed <see cref="distance"/> out along it, so the children sit on a
/// circle. With n arms the step between neighbours is rotation / n and the fan is centred on −180°.
/// </summary>
public class CircleLayout : Behaviour
{
    public Transform?[]? ctrTrans;
    public float distance;
    public bool clockwise = true;
    public bool ignoreHideTran = true;
    public float rotation = 180f;

    public void SetCircle()
    {
        if (ctrTrans is not { Length: > 0 } arms) return;
        int n = 0;
        foreach (var arm in arms)
            if (Counts(arm)) n++;
        if (n == 0) return;
        if (distance > 200)
        {
            rotation = n switch
            {
                3 => 90,
                2 => 60,
                >= 4 => 120,
                _ => rotation,
            };
        }
        float start = -0.5f * (180 - rotation / n * (n - 1)) - 90;
        float s = clockwise ? 1 : -1;
        int a = 0;
        foreach (var arm in arms)
        {
            if (!Counts(arm)) continue;
            var t = arm!;
            t.localPosition = Vector3.Zero;
            t.localScale = Vector3.One;
            t.localRotation = MathUtil.Euler(0, 0, start - s * rotation * a / n);
            if (t.childCount > 0) t.GetChild(0).localPosition = new Vector3(0, distance, 0);
            a++;
        }
    }

    /// <summary>Missing arms are left out; hidden ones too while <see cref="ignoreHideTran"/> is set.</summary>
    private bool Counts(Transform? arm) => arm != null && (!ignoreHideTran || arm!.gameObject.activeSelf);

    public void SetChildScale(Vector3 v)
    {
        foreach (var child in FirstChildren()) child.localScale = v;
    }

    public void SetChildRotation(Vector3 v)
    {
        foreach (var child in FirstChildren()) child.localEulerAngles = v;
    }

    public void SetChildWorldRotation(Vector3 v)
    {
        foreach (var child in FirstChildren()) child.eulerAngles = v;
    }

    /// <summary>Takes the layout's own children as the arms, each at the slot of its sibling index.</summary>
    public void FillTransArrBySibling()
    {
        var arms = new Transform?[transform.childCount];
        foreach (var child in transform) arms[child.GetSiblingIndex()] = child;
        ctrTrans = arms;
    }

    private IEnumerable<Transform> FirstChildren()
    {
        if (ctrTrans is null) yield break;
        foreach (var arm in ctrTrans)
            if (arm != null && arm!.childCount > 0) yield return arm.GetChild(0);
    }
}
