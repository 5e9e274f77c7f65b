namespace Engine.Rendering;

public enum StencilCompare { Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }
public enum StencilOp { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }

/// <summary>
/// A pass's stencil test and write: the pixel passes when (reference &amp; readMask) compares true against
/// (stencil &amp; readMask); then <see cref="pass"/>, <see cref="fail"/> or <see cref="zFail"/> changes the stencil,
/// under <see cref="writeMask"/>. The reference is a number or, when <see cref="referenceProperty"/> is set,
/// that float property's value in the draw (so a material or property block picks it).
/// </summary>
public readonly record struct StencilState(
    int reference, int referenceProperty, StencilCompare compare, StencilOp pass, StencilOp fail, StencilOp zFail, byte readMask, byte writeMask)
{
    public static readonly StencilState none = new(0, 0, StencilCompare.Always, StencilOp.Keep, StencilOp.Keep, StencilOp.Keep, 255, 255);
}
