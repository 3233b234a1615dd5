namespace Quarn.Tweening;

/// <summary>Blends two values; t may leave 0…1 for overshooting curves and incremental loops.</summary>
public delegate T TweenLerp<T>(T from, T to, float t);
