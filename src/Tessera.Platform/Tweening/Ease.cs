namespace Tessera.Platform.Tweening;

/// <summary>The easing curves of tweens.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear = 0,
    /// <summary>The default: starts fast and slows down quadratically (1 − (1 − t)²).</summary>
    OutQuad = 1,
}

internal static class EaseFunctions
{
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        _ => 1 - (1 - t) * (1 - t),
    };
}
