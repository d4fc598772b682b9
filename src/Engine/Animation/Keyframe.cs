namespace Kvw.Engine;

/// <summary>A value at a time (seconds) of a curve, and how the curve leaves it.</summary>
public readonly record struct Keyframe(float Time, float Value, CurveInterpolation Interpolation = CurveInterpolation.Linear);
