namespace Quarn.Tweening;

/// <summary>Reads the value a tween animates.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes the value a tween animates.</summary>
public delegate void TweenSetter<in T>(T value);

/// <summary>Blends two values; t may leave 0…1 for overshooting curves and incremental loops.</summary>
public delegate T TweenLerp<T>(T from, T to, float t);
