namespace Engine.Tweening;

/// <summary>What a tween does at the end of each loop.</summary>
public enum LoopType { Restart = 0, Yoyo = 1, Incremental = 2 }

/// <summary>Where in the frame a tween advances.</summary>
public enum UpdateType
{
    /// <summary>After Update and the frame routines.</summary>
    Normal = 0,
    /// <summary>After LateUpdate.</summary>
    Late = 1,
    /// <summary>In each fixed step, after FixedUpdate.</summary>
    Fixed = 2,
}

/// <summary>How a rotation tween reads its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast = 0,
    /// <summary>Every Euler angle runs the full way, so 720 spins twice.</summary>
    FastBeyond360 = 1,
    /// <summary>The end angles are added about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The end angles are added about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>Which axis a look-at may turn about (bit values; None turns freely).</summary>
[Flags]
public enum AxisConstraint { None = 0, X = 2, Y = 4, Z = 8, W = 16 }

/// <summary>The characters that stand in for the part of a text not yet written.</summary>
public enum ScrambleMode { None = 0, All = 1, Uppercase = 2, Lowercase = 3, Numerals = 4, Custom = 5 }

/// <summary>How a path runs between its waypoints.</summary>
public enum PathType { Linear = 0, CatmullRom = 1 }

/// <summary>The space a path's orientation is computed in (kept for the path's owner; movement is the same).</summary>
public enum PathMode { Ignore = 0, Full3D = 1, TopDown2D = 2, Sidescroller2D = 3 }
