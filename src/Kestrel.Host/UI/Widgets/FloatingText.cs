using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// A text that fades out while it grows to <see cref="scale"/>, both over <see cref="fadeTime"/>
/// seconds, once, from the frame it starts in (a damage or reward number). Its settings are read when
/// it starts, so whoever creates it sets them first.
/// </summary>
public class FloatingText : Behaviour
{
    [SerializeField] private Text? _label;
    [SerializeField] private float _fadeTime = HUDText.DefaultFadeTime;
    [SerializeField] private float _scale = 1f;

    public string text
    {
        get => _label != null ? _label!.text : "";
        set { if (_label != null) _label!.text = value; }
    }

    public Color color
    {
        get => _label != null ? _label!.color : Color.white;
        set { if (_label != null) _label!.color = value; }
    }

    public float fadeTime
    {
        get => _fadeTime;
        set => _fadeTime = value;
    }

    public float scale
    {
        get => _scale;
        set => _scale = value;
    }

    protected override void Awake()
    {
        if (_label == null) _label = GetComponent<Text>();
    }

    protected override void Start()
    {
        if (_label == null)
        {
            Log.Warning($"FloatingText '{name}' has no text to animate");
            return;
        }
        float seconds = Math.Max(0, _fadeTime);
        _label!.Fade(0, seconds);
        _label.transform.Scale(_scale, seconds);
    }
}
