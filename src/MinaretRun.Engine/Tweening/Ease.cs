namespace MinaretRun.Engine.Tweening;

/// <summary>The easing curves a tween can follow. Level files name them in camelCase ("easeOutExpo"); see <see cref="Eases.Parse"/>.</summary>
public enum Ease
{
    Linear,
    EaseOutExpo,
    EaseInOutExpo,
    EaseOutCubic,
    EaseOutElastic,
    EaseOutBack,
    EaseInBack,
    EaseInOutSine,
    EaseOutSine,
    EaseInCirc,
    EaseOutCirc,
    EaseInOutQuad,
    EaseOutBounce,
    EaseInOutBounce,
}

/// <summary>
/// Robert Penner's easing equations on a normalised time: 0 maps to 0 and 1 maps to 1 exactly; in
/// between, elastic and back curves overshoot outside [0, 1]. Time outside [0, 1] is clamped.
/// </summary>
public static class Eases
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriodTurn = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) / 2f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.EaseOutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.EaseOutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriodTurn) + 1f;
            case Ease.EaseOutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.EaseInBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.EaseInOutQuad:
            {
                if (t < 0.5f) return 2f * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u / 2f;
            }
            case Ease.EaseOutBounce: return OutBounce(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f
                    ? (1f - OutBounce(1f - 2f * t)) / 2f
                    : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// The ease of a level-file name such as "easeOutExpo" or "linear" (case does not matter).
    /// Throws <see cref="FormatException"/> naming the unknown value; loaders that report their own
    /// errors use <see cref="TryParse"/>.
    /// </summary>
    public static Ease Parse(string name)
        => TryParse(name, out Ease ease) ? ease : throw new FormatException($"Unknown ease \"{name}\".");

    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        // Enum parsing would also take numbers ("3"); level files name their eases.
        if (char.IsDigit(name.Trim()[0]) || name.Trim()[0] == '-') return false;
        return Enum.TryParse(name.Trim(), ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
