namespace Ember.Tweening;

/// <summary>How a tween's cycles follow each other.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart,
    /// <summary>Odd cycles run back from the end to the start, retracing the curve.</summary>
    Yoyo,
    /// <summary>Every cycle starts where the previous one ended and moves on by the same change.</summary>
    Incremental,
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two rotations (spherical interpolation).</summary>
    Fast,
    /// <summary>Euler angles are interpolated literally, so 0 → 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>The Euler angles given are added, about the local axes, to the rotation at the start.</summary>
    LocalAxisAdd,
}

/// <summary>The curve a path tween follows between its points.</summary>
public enum PathType
{
    Linear,
    CatmullRom,
}
