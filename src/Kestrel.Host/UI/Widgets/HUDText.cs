using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;

namespace Kestrel;

/// <summary>
/// Spawns floating texts from <see cref="TextPrefab"/> under <see cref="ParentCanvas"/>: each rises by
/// an offset over <see cref="FadeTime"/> seconds while it fades and grows, and is destroyed when the
/// rise ends.
/// </summary>
public class HUDText : Behaviour
{
    public const float DefaultFadeTime = 0.56f;

    public Transform? ParentCanvas;
    public GameObject? TextPrefab;
    public float FadeTime = DefaultFadeTime;

    /// <summary>Spawns <paramref name="content"/> at local position <paramref name="worldpos"/> and lets it rise by <paramref name="offsetY"/>.</summary>
    public void Add(string content, Vector3 worldpos, Color color, float scale, float offsetY)
    {
        if (TextPrefab == null || ParentCanvas == null)
        {
            Log.Error($"HUDText '{name}' needs its TextPrefab and ParentCanvas to show \"{content}\"");
            return;
        }
        var instance = Instantiate(TextPrefab!, ParentCanvas, false);
        var floating = instance.GetComponent<FloatingText>();
        if (floating == null)
        {
            Log.Error($"HUDText '{name}': the template '{TextPrefab!.name}' carries no FloatingText");
            DestroyImmediate(instance);
            return;
        }
        var t = instance.transform;
        t.localScale = Vector3.One;
        floating!.text = content;
        floating.color = color;
        floating.scale = scale;
        floating.fadeTime = FadeTime;
        t.localPosition = worldpos;
        t.MoveLocalY(t.localPosition.Y + offsetY, Math.Max(0, FadeTime))
            .SetEase(Ease.InOutQuad)
            .OnComplete(() => Destroy(instance));
    }

    public void Test() => Add("+100", Vector3.Zero, Color.green, 2, 200);
}
