using System.Numerics;
using Hullabrig.Platform;
using Hullabrig.Platform.UI;

namespace Hullabrig.Core;

/// <summary>
/// A decaying shake of an interface element, advanced once per frame by the component that owns it. The
/// amplitude changes sign every frame, so a directed shake swings back and forth along its direction; the
/// element returns exactly to where it started when the shake ends.
/// </summary>
public sealed class ShakeTween
{
    const float DEFAULT_DEGRADATION = 0.98f;
    const float MIN_INTENSITY = 0.01f;

    RectTransform? _shaker;
    RectTransform? _shakerTransform;
    Vector3 _startPosition;
    Vector3 _shakeDirection;
    Vector3 _shakeOffset;
    float _shakeIntensity;
    float _shakeDuration;
    float _shakeDegredation;
    float _shakeTimer;

    // cosmetic jitter: the general generator, never one of the seeded streams that must match across devices
    static readonly Random jitter = Random.Shared;

    public ShakeTween(RectTransform element, float intensity, float duration, float degradation, Vector3 direction)
    {
        _shaker = element;
        _shakerTransform = element;
        Setup(intensity, duration, degradation, direction);
    }

    void Setup(float intensity, float duration, float degradation, Vector3 direction)
    {
        var p = _shakerTransform != null && _shakerTransform.IsAlive ? _shakerTransform.anchoredPosition : Vector2.Zero;
        _startPosition = new Vector3(p, 0f);
        _shakeIntensity = intensity;
        _shakeDuration = duration;
        _shakeDegredation = degradation;
        _shakeDirection = direction == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(direction);
        _shakeTimer = 0f;
    }

    public float timer => _shakeTimer;

    /// <summary>Starts again from the element's current position, exactly as a new tween would.</summary>
    public void Restart(float intensity, float duration, float degradation, Vector3 direction) =>
        Setup(intensity, duration, degradation, direction);

    /// <summary>Restarts the shake from the element's current position; an unusable degradation becomes 0.98.</summary>
    public void shake(float intensity, float duration, float degradation, Vector3 direction)
    {
        if (degradation < 0f || degradation >= 1f) degradation = DEFAULT_DEGRADATION;
        Setup(intensity, duration, degradation, direction);
    }

    /// <summary>One frame of the shake; true when it is over.</summary>
    public bool tick()
    {
        if (_shakerTransform == null || !_shakerTransform.IsAlive) return true;
        if (_shakeIntensity != 0f && _shakeTimer < _shakeDuration)
        {
            if (_shakeDirection != Vector3.Zero) _shakeOffset = Vector3.Normalize(_shakeDirection);
            else _shakeOffset = new Vector3(jitter.NextSingle() - 0.5f, jitter.NextSingle() - 0.5f, 0f);
            _shakeOffset *= _shakeIntensity;
            float g = _shakeIntensity * _shakeDegredation;
            _shakeIntensity = MathF.Abs(g) <= MIN_INTENSITY ? 0f : -g;
            _shakerTransform.anchoredPosition = new Vector2(_startPosition.X + _shakeOffset.X, _startPosition.Y + _shakeOffset.Y);
            _shakeTimer += _shakerTransform.world.Clock.deltaTime;
            return false;
        }
        _shakerTransform.anchoredPosition = new Vector2(_startPosition.X, _startPosition.Y);
        return true;
    }
}
