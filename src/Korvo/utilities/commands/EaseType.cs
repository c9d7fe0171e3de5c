using Engine;

namespace KorvoDesignPatterns.Command;

/// <summary>
/// The easing curves that tweens accept, by number (game code and scene data pass them as
/// numbers: 1 = SineIn, 3 = SineInOut, 5 = QuadOut).
/// </summary>
public enum EaseType
{
    Linear = 0,
    SineIn = 1,
    SineOut = 2,
    SineInOut = 3,
    QuadIn = 4,
    QuadOut = 5,
    QuadInOut = 6,
    CubicIn = 7,
    CubicOut = 8,
    CubicInOut = 9,
    QuartIn = 10,
    QuartOut = 11,
    QuartInOut = 12,
    QuintIn = 13,
    QuintOut = 14,
    QuintInOut = 15,
    ExpoIn = 16,
    ExpoOut = 17,
    ExpoInOut = 18,
    CircIn = 19,
    CircOut = 20,
    CircInOut = 21,
    ElasticIn = 22,
    ElasticOut = 23,
    ElasticInOut = 24,
    Jolt = 25,
    BackIn = 26,
    BackOut = 27,
    BackInOut = 28,
    BounceIn = 29,
    BounceOut = 30,
    BounceInOut = 31,
}

public static class EaseTypeExtensions
{
    /// <summary>
    /// The engine curve of the same name. <see cref="EaseType.Jolt"/> has no standard equation and
    /// no use in the game; it maps to <see cref="Ease.ExpoOut"/>, the steepest start of the set,
    /// which reads as a jolt. Numbers outside the table fall back to linear.
    /// </summary>
    public static Ease ToEase(this EaseType easeType) => easeType switch
    {
        EaseType.Linear => Ease.Linear,
        EaseType.SineIn => Ease.SineIn,
        EaseType.SineOut => Ease.SineOut,
        EaseType.SineInOut => Ease.SineInOut,
        EaseType.QuadIn => Ease.QuadIn,
        EaseType.QuadOut => Ease.QuadOut,
        EaseType.QuadInOut => Ease.QuadInOut,
        EaseType.CubicIn => Ease.CubicIn,
        EaseType.CubicOut => Ease.CubicOut,
        EaseType.CubicInOut => Ease.CubicInOut,
        EaseType.QuartIn => Ease.QuartIn,
        EaseType.QuartOut => Ease.QuartOut,
        EaseType.QuartInOut => Ease.QuartInOut,
        EaseType.QuintIn => Ease.QuintIn,
        EaseType.QuintOut => Ease.QuintOut,
        EaseType.QuintInOut => Ease.QuintInOut,
        EaseType.ExpoIn => Ease.ExpoIn,
        EaseType.ExpoOut => Ease.ExpoOut,
        EaseType.ExpoInOut => Ease.ExpoInOut,
        EaseType.CircIn => Ease.CircIn,
        EaseType.CircOut => Ease.CircOut,
        EaseType.CircInOut => Ease.CircInOut,
        EaseType.ElasticIn => Ease.ElasticIn,
        EaseType.ElasticOut => Ease.ElasticOut,
        EaseType.ElasticInOut => Ease.ElasticInOut,
        EaseType.Jolt => Ease.ExpoOut,
        EaseType.BackIn => Ease.BackIn,
        EaseType.BackOut => Ease.BackOut,
        EaseType.BackInOut => Ease.BackInOut,
        EaseType.BounceIn => Ease.BounceIn,
        EaseType.BounceOut => Ease.BounceOut,
        EaseType.BounceInOut => Ease.BounceInOut,
        _ => Ease.Linear,
    };
}
