namespace Engine.Rendering;

public enum BlendFactor : byte
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}

public enum CompareFunction : byte
{
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}

public enum CullMode : byte
{
    Off,
    Front,
    Back,
}

public enum StencilOp : byte
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}

/// <summary>Stencil test and write of a pass; <see cref="Enabled"/> false leaves the stencil alone.</summary>
public readonly record struct StencilState(
    bool Enabled = false,
    byte Reference = 0,
    byte ReadMask = 0xFF,
    byte WriteMask = 0xFF,
    CompareFunction Compare = CompareFunction.Always,
    StencilOp Pass = StencilOp.Keep,
    StencilOp Fail = StencilOp.Keep,
    StencilOp DepthFail = StencilOp.Keep);

/// <summary>
/// How a pass writes: blending (off when both factors are One and Zero), depth write and test, face culling and
/// stencil. The default is opaque drawing with a less-or-equal depth test and back faces culled.
/// </summary>
public readonly record struct RenderState(
    BlendFactor SourceBlend = BlendFactor.One,
    BlendFactor DestinationBlend = BlendFactor.Zero,
    bool DepthWrite = true,
    CompareFunction DepthTest = CompareFunction.LessEqual,
    CullMode Cull = CullMode.Back,
    StencilState Stencil = default)
{
    // Through the primary constructor: a bare new() would zero every field instead of taking the defaults.
    public static readonly RenderState Opaque = new(SourceBlend: BlendFactor.One);

    public static readonly RenderState AlphaBlended = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, DepthWrite: false);

    /// <summary>Full-screen passes: no depth, no culling, no blending.</summary>
    public static readonly RenderState FullScreen = new(DepthWrite: false, DepthTest: CompareFunction.Always, Cull: CullMode.Off);

    public bool Blends => SourceBlend != BlendFactor.One || DestinationBlend != BlendFactor.Zero;
}
