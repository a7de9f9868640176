namespace Engine.Tweening;

/// <summary>
/// Easing curves. Each maps normalised time 0…1 to progress, 0 at the start and 1 at the end (Back and Elastic
/// overshoot in between). <see cref="Unset"/> means <see cref="Tweens.DefaultEaseType"/> (quad out).
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}
