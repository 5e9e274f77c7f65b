// Script-visible names for the tween engine's option codes; every code goes to the engine unchanged.

public enum XEase
{
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    INTERNAL_Zero = 32,
    INTERNAL_Custom = 33,
}

public enum XLoopType { Restart = 0, Yoyo = 1, Incremental = 2 }

public enum XUpdateType { Normal = 0, Late = 1, Fixed = 2 }

/// <summary>
/// GameTween.DOLocalRotate takes this type and casts it by number, so renumbering a member would
/// select another engine mode.
/// </summary>
public enum XRotateMode { Fast = 0, FastBeyond360 = 1, WorldAxisAdd = 2, LocalAxisAdd = 3 }

/// <summary>
/// The named axes are powers of two starting at 2, and no name has the value 1. GameTween.DOLookAt
/// takes the code as a plain int.
/// </summary>
public enum XAxisConstraint { None = 0, X = 2, Y = 4, Z = 8, W = 16 }

public enum XScrambleMode { None = 0, All = 1, Uppercase = 2, Lowercase = 3, Numerals = 4, Custom = 5 }

public enum XPathType { Linear = 0, CatmullRom = 1 }

/// <summary>
/// GameTween.DOPath and DOLocalPath take this code as an int, separately from the path type.
/// </summary>
public enum XPathMode { Ignore = 0, Full3D = 1, TopDown2D = 2, Sidescroller2D = 3 }
