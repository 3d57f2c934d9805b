namespace Trellis.Engine;

/// <summary>A curve of a clip bound to one property of an object below the animated one (<see cref="Path"/> "" is the
/// object itself). Properties: "position.x|y|z", "anchoredPosition.x|y", "scale.x|y|z", "rotation.z" (degrees),
/// "active", "color.r|g|b|a", "material.NAME" (a float) and "material.NAME.r|g|b|a" (a colour channel).</summary>
public sealed record ClipCurve(string Path, string Property, AnimationCurve Curve);
