using QuarterTime.Engine;

namespace StandardAssets;

/// <summary>
/// Fades its image in from transparent black to its authored colour whenever it is switched on, over the settings'
/// image fade-in time of real time (the screens' clock: it runs while the game is slowed, stopped or paused).
/// </summary>
public class ImageFadeIn : Component
{
    Color _startColor;
    Color _imageColor;
    Image? _image;
    bool _animate;
    /// <summary>Seconds of real time since the fade began.</summary>
    float _time;
    double _startedAt;

    public bool animating => _animate;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image != null) _imageColor = _image.color;
        _startColor = new Color(0, 0, 0, 0);
    }

    protected override void OnEnable()
    {
        if (_image != null) _image.color = _startColor;
        _animate = true;
        _time = 0f;
        _startedAt = Time.uiTimeAsDouble;
    }

    protected override void OnDisable()
    {
        if (_image != null) _image.color = _startColor;
        _time = 0f;
    }

    protected override void LateUpdate()
    {
        if (!_animate) return;
        _time = (float)(Time.uiTimeAsDouble - _startedAt);
        float duration = SA.Settings.otherSettings.imageFadeInTime;
        // no fade time: the authored colour at once
        float t = duration > 0f ? MathX.Clamp01(_time / duration) : 1f;
        if (_image != null) _image.color = Color.Lerp(_startColor, _imageColor, t);
        if (_time >= duration) _animate = false;
    }
}
