namespace Engine.Rendering;

/// <summary>
/// The points of a camera render at which queued passes run. A pass runs before the pipeline's own step of the
/// same stage when its event is at most that stage's "before" value, after it otherwise; passes of equal event
/// keep the order in which they were queued.
/// </summary>
public static class PassEvent
{
    public const int Start = 0;
    public const int BeforeShadows = 50;
    public const int AfterShadows = 100;
    public const int BeforeOpaque = 250;
    public const int AfterOpaque = 300;
    public const int BeforeSky = 350;
    public const int AfterSky = 400;
    public const int BeforeTransparent = 450;
    public const int AfterTransparent = 500;
    public const int BeforePostProcess = 550;
    public const int AfterPostProcess = 600;
    public const int BeforeDisplayList = 650;
    public const int End = 1000;
}

/// <summary>
/// A step of a camera render. Renderer features queue passes per camera and frame; the renderer runs each at its
/// <see cref="Event"/>, then calls <see cref="FrameCleanup"/> once the camera is done.
/// </summary>
public abstract class RenderPass
{
    public int Event { get; set; } = PassEvent.AfterTransparent;

    public virtual string Name => GetType().Name;

    /// <summary>Called before the camera draws anything, to ask for targets; does nothing by default.</summary>
    public virtual void Configure(RenderContext context, CameraFrame frame)
    {
    }

    public abstract void Execute(RenderContext context, CameraFrame frame);

    /// <summary>Gives back what the pass took for this camera; temporaries left over are given back anyway.</summary>
    public virtual void FrameCleanup(RenderContext context)
    {
    }
}

/// <summary>A pass attached to one camera (its data's attached list) rather than queued by a feature.</summary>
public abstract class AttachedRenderPass : RenderPass
{
    /// <summary>Called by the renderer each time before it queues the pass.</summary>
    public virtual void Setup(CameraRenderer renderer)
    {
    }
}

/// <summary>
/// A part of a renderer that adds passes for each camera and frame. <see cref="Create"/> runs once, before the
/// first <see cref="AddRenderPasses"/>; an inactive feature adds nothing.
/// </summary>
public abstract class RendererFeature : Core.EngineObject
{
    private bool created;

    protected RendererFeature(string? name = null)
        : base(name ?? string.Empty)
    {
        if (string.IsNullOrEmpty(Name))
        {
            Name = GetType().Name;
        }
    }

    public bool IsActive { get; set; } = true;

    public abstract void Create();

    public abstract void AddRenderPasses(CameraRenderer renderer, CameraFrame frame);

    internal void EnsureCreated()
    {
        if (!created)
        {
            created = true;
            Create();
        }
    }
}
