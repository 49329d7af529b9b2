using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Graphics;

namespace Engine.ImmediateGui;

/// <summary>
/// The immediate-mode GUI of one world: widgets are declared anew in every GUI step and drawn at once into the
/// frame's <see cref="DisplayList"/>; a widget's answer (a click, a moved window, a scroll position) is decided from
/// the frame's <see cref="Input.InputState"/>. Widgets flow down a column or along a row of their container.
/// <para>
/// Usable only while the world runs its GUI step. Widgets are told apart between frames by the order in which they
/// are declared, so a press and its release must meet the same widget in the same place of the sequence. The first
/// widget declared under the pointer takes a press.
/// </para>
/// </summary>
public sealed partial class GuiContext
{
    private static readonly PerWorld<GuiContext> Contexts = new(static w => new GuiContext(w));

    private readonly World world;
    private readonly List<LayoutBox> boxes = new();
    private readonly Stack<RectF> clips = new();

    // A window over a steady list declares the same widgets every frame: it hands out last frame's commands and
    // text lines again where they are unchanged, so drawing it makes no garbage.
    private readonly RepeatedCommands repeated = new();
    private readonly KeptTextLayouts layouts = new();
    private int passSerial = -1;
    private int nextControl;
    private bool pressTaken;
    private int activeControl;
    private GuiPointer pointer;

    private GuiContext(World world) => this.world = world;

    /// <summary>The GUI of the current world; throws outside the GUI step.</summary>
    public static GuiContext Current => For(World.Current);

    /// <summary>The GUI of <paramref name="world"/>; throws outside its GUI step.</summary>
    public static GuiContext For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var context = Contexts.For(world);
        context.Begin();
        return context;
    }

    /// <summary>The styles used when a widget names none.</summary>
    public WidgetSkin Skin { get; set; } = new();

    /// <summary>This frame's pointer in GUI coordinates.</summary>
    public GuiPointer Pointer
    {
        get
        {
            Begin();
            return pointer;
        }
    }

    private float ScreenWidth => world.Environment.ScreenWidth;

    private float ScreenHeight => world.Environment.ScreenHeight;

    /// <summary>The innermost container; only briefly held, as a declared container moves the list's items.</summary>
    private ref LayoutBox CurrentBox => ref CollectionsMarshal.AsSpan(boxes)[^1];

    private RectF CurrentClip => clips.Count > 0 ? clips.Peek() : new RectF(0f, 0f, ScreenWidth, ScreenHeight);

    /// <summary>Leaves <paramref name="size"/> pixels of room along the current row or column.</summary>
    public void Gap(float size)
    {
        Begin();
        CurrentBox.Gap(size);
    }

    /// <summary>Lays the widgets that <paramref name="content"/> declares side by side, then goes on below them.</summary>
    public void Row(Action content)
    {
        Begin();
        var parent = CurrentBox;
        var start = parent.Horizontal
            ? new RectF(parent.Area.X + parent.Used, parent.Area.Y, parent.Remaining, parent.Area.Height)
            : new RectF(parent.Area.X, parent.Area.Y + parent.Used, parent.Area.Width, parent.Remaining);
        var row = Within(new LayoutBox(start, horizontal: true, parent.OriginX, parent.OriginY), content);
        CurrentBox.Place(row.Used, row.Across);
    }

    /// <summary>
    /// A column at a fixed rectangle, relative to the enclosing window's corner (or the screen's); it takes no room in
    /// its container's flow.
    /// </summary>
    public void Area(RectF local, Action content)
    {
        Begin();
        var parent = CurrentBox;
        var area = new RectF(parent.OriginX + local.X, parent.OriginY + local.Y, local.Width, local.Height);
        Within(new LayoutBox(area, horizontal: false, parent.OriginX, parent.OriginY), content);
    }

    /// <summary>Room left along the current row or column.</summary>
    public float RemainingSpace
    {
        get
        {
            Begin();
            return CurrentBox.Remaining;
        }
    }

    private void Begin()
    {
        if (world.Phase != FramePhase.Gui)
        {
            throw new InvalidOperationException("the immediate GUI can be used only during the GUI step of a frame");
        }

        var serial = world.Time.FrameSerial;
        if (serial == passSerial)
        {
            return;
        }

        passSerial = serial;
        nextControl = 0;
        pressTaken = false;
        pointer = GuiPointer.Read(world.Input, ScreenHeight);
        boxes.Clear();
        clips.Clear();
        windows.Clear();
        capturing = false;
        repeated.Begin();
        layouts.Begin();
        boxes.Add(new LayoutBox(new RectF(0f, 0f, ScreenWidth, ScreenHeight), horizontal: false, 0f, 0f));
        if (!pointer.Held && !pointer.Released)
        {
            // The release went unseen (the widget vanished, or the window lost focus): nothing stays held.
            activeControl = 0;
            draggedWindow = null;
        }
    }

    /// <summary>Runs <paramref name="content"/> inside <paramref name="box"/>; returns the box as the content left it.</summary>
    private LayoutBox Within(LayoutBox box, Action content)
    {
        boxes.Add(box);
        try
        {
            content();
        }
        finally
        {
            box = CurrentBox;
            boxes.RemoveAt(boxes.Count - 1);
        }

        return box;
    }

    private void PushClip(RectF rect)
    {
        var clip = RectMath.Intersect(rect, CurrentClip);
        clips.Push(clip);
        Emit(repeated.ClipPush(clip));
    }

    private void PopClip()
    {
        clips.Pop();
        Emit(ClipPopCommand.Instance);
    }

    /// <summary>
    /// Records a drawing command: into the frame's display list, or held back while a scroll view lays out its
    /// content. Every command made goes through here, so the positions of the next frame's reuse stay in step.
    /// </summary>
    private void Emit(DrawCommand command)
    {
        repeated.Made(command);
        if (capturing)
        {
            held.Add(command);
        }
        else
        {
            world.Display.Add(command);
        }
    }

    private bool Hit(RectF rect) =>
        rect.Contains(pointer.Position.X, pointer.Position.Y) && CurrentClip.Contains(pointer.Position.X, pointer.Position.Y);

    /// <summary>Makes <paramref name="control"/> the held widget when this frame's press lands on it first.</summary>
    private bool TakePress(int control, RectF rect)
    {
        if (!pointer.Pressed || pressTaken || !Hit(rect))
        {
            return false;
        }

        pressTaken = true;
        activeControl = control;
        return true;
    }

    /// <summary>True on the release that ends a press begun on <paramref name="control"/>; the control lets go.</summary>
    private bool Release(int control, RectF rect)
    {
        if (!pointer.Released || activeControl != control)
        {
            return false;
        }

        activeControl = 0;
        return Hit(rect);
    }

    private bool IsHeld(int control) => activeControl == control && pointer.Held;
}
