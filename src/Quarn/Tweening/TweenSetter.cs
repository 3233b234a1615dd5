namespace Quarn.Tweening;

/// <summary>Writes the value a tween animates.</summary>
public delegate void TweenSetter<in T>(T value);
