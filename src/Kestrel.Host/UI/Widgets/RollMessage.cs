using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A marquee on its window object: queued messages scroll one after another from right to left through
/// the window at <see cref="moveSpeed"/> units per second; the window shows itself for a new message and
/// hides in the frame after the queue has run empty.
/// </summary>
public class RollMessage : Behaviour
{
    private const float DefaultMoveSpeed = 40f;

    public RectTransform? msgTextObg;
    public Text? msgtext;
    public Vector3 msgTextObgOldPos;
    public float markWidth;
    public float moveSpeed = DefaultMoveSpeed;
    public bool isTweenerComPlete = true;
    [NonSerializedField] public Tween? mytweener;
    [NonSerializedField, LuaHidden] public Queue<string> msgQueue = new();

    protected override void Awake()
    {
        if (msgTextObg == null) return;
        msgtext = msgTextObg!.GetComponent<Text>() ?? msgtext;
        msgTextObgOldPos = msgTextObg.anchoredPosition3D;
        if (transform is RectTransform window) markWidth = window.sizeDelta.X;
    }

    protected override void Start() => isTweenerComPlete = true;

    public void AddMessage(string msg)
    {
        msgQueue.Enqueue(msg ?? "");
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    /// <summary>Changes the speed of the message scrolling now; the next one scrolls at <see cref="moveSpeed"/> again.</summary>
    public void SetRollSpeed(float speed)
    {
        if (isTweenerComPlete || mytweener is not { isActive: true } running) return;
        if (speed < 0 || float.IsNaN(speed))
        {
            Log.Warning($"RollMessage: a roll speed of {speed} is not possible");
            return;
        }
        running.timeScale = speed / EffectiveSpeed;
    }

    protected override void Update()
    {
        bool shown = gameObject.activeSelf;
        if (msgQueue.Count > 0 && isTweenerComPlete && shown) ScrollNext();
        if (msgQueue.Count == 0 && isTweenerComPlete && gameObject.activeSelf) gameObject.SetActive(false);
    }

    private void ScrollNext()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        var msg = msgQueue.Dequeue();
        if (string.IsNullOrEmpty(msg)) return;
        if (msgTextObg == null || msgtext == null)
        {
            Log.Error($"RollMessage '{name}' has no text to scroll \"{msg}\"");
            return;
        }
        msgtext!.text = msg;
        float w = msgtext.preferredWidth;
        msgTextObg!.anchoredPosition3D = msgTextObgOldPos;
        float d = w < markWidth * 0.5f ? markWidth : w + markWidth * 0.5f;
        isTweenerComPlete = false;
        mytweener = msgTextObg.MoveLocalX(-d, d / EffectiveSpeed)
            .SetEase(Ease.Linear)
            .OnKill(() => isTweenerComPlete = true);
    }

    /// <summary>A speed that cannot move the text would leave the marquee stuck: it scrolls at the default speed instead.</summary>
    private float EffectiveSpeed
    {
        get
        {
            if (moveSpeed > 0 && float.IsFinite(moveSpeed)) return moveSpeed;
            Log.Warning($"RollMessage: moveSpeed {moveSpeed} cannot scroll; using {DefaultMoveSpeed}");
            return DefaultMoveSpeed;
        }
    }
}
