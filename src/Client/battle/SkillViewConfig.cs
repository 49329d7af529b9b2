/*
 * Holds the authored data for showing one skill: a component with timing and placement values, a
 * list of actions and a list of hits. Field initializers fill a new component, and DefaultActions
 * builds its action list through one Action call per entry. Enum choices are kept as plain 16-bit
 * numbers, so renumbering a member in Skill_Editor changes what existing content means.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Skill_Editor;

/// <summary>
/// How one skill is shown, read field by field by the game-logic module; nothing here reads it. Its only
/// behaviour is the defaults a new component gets, each instance with lists of its own.
/// </summary>
[StoredComponent(nameof(SkillViewConfig))]
public sealed class SkillViewConfig : SceneComponent
{
    public short skillType;
    public short standPos = (short)StandPos.FaceToFace;
    public Vector2 standOffset;
    public Vector3 moveSpeed = new(10, 10, 2);
    public Vector2 moveDelay;
    public ushort skillDelay;
    public short aniJumpFlow = (short)BaseFlow.PlayAnimation;
    public Vector2 aniJumpTime;
    public Color hurtColor = Color.White;
#pragma warning disable CS0169 // written by the authoring side and kept with the object; no code reads it
    [StoredField]
    private bool autoSort;
#pragma warning restore CS0169
    public List<SkillFlow> actionFlow = DefaultActions();
    public List<FrameHurtInfo> hurtList = new() { new FrameHurtInfo { delay = 500 }, new FrameHurtInfo { delay = 600 } };

    /// <summary>
    /// Ten entries grouped by phase: three for MoveForward, four for PlayAnimation, three for
    /// MoveBack. Each call builds new objects, because a shared list would let an edit to one
    /// component show up in others.
    /// </summary>
    private static List<SkillFlow> DefaultActions() => new()
    {
        Action(BaseFlow.MoveForward, SkillAction.PlayAnimation, strings: ""),
        Action(BaseFlow.MoveForward, SkillAction.ChangeForward, number: 0),
        Action(BaseFlow.MoveForward, SkillAction.PlaySound, number: 1, strings: ""),
        Action(BaseFlow.PlayAnimation, SkillAction.ChangeForward, number: 1),
        Action(BaseFlow.PlayAnimation, SkillAction.PlayAnimation, strings: ""),
        Action(BaseFlow.PlayAnimation, SkillAction.PlaySound, strings: ""),
        Action(BaseFlow.PlayAnimation, SkillAction.PlayVFX, strings: ""),
        Action(BaseFlow.MoveBack, SkillAction.PlayAnimation, strings: ""),
        Action(BaseFlow.MoveBack, SkillAction.ChangeForward, number: 0),
        Action(BaseFlow.MoveBack, SkillAction.PlaySound, number: 1, strings: ""),
    };

    /// <summary>
    /// A null argument leaves its list empty, whereas 0 or an empty string is added as a real
    /// entry. PlaySound in MoveForward thus gets action 2, intList [1] and one empty string in
    /// strList; in PlayAnimation its intList stays empty.
    /// </summary>
    private static SkillFlow Action(BaseFlow phase, SkillAction action, int? number = null, string? strings = null)
    {
        var flow = new SkillFlow { refFlow = (short)phase, action = (short)action };
        if (number is { } n)
        {
            flow.intList.Add(n);
        }

        if (strings != null)
        {
            flow.strList.Add(strings);
        }

        return flow;
    }
}

/// <summary>One presentation action of a skill, in the phase <see cref="refFlow"/> names.</summary>
[Serializable]
public sealed class SkillFlow
{
    public short refFlow;
    public ushort delay;
    public short action;
    public bool isJumpAni;
    public short doCamp;
    /// <summary>
    /// May be unset, or its object destroyed since, so test it with Live() before use.
    /// </summary>
    public SceneTransform? hangPoint;
    public List<int> intList = new();
    public List<string> strList = new();
}

/// <summary>One hit of a skill.</summary>
[Serializable]
public sealed class FrameHurtInfo
{
    public ushort delay;
    public string? hitVFX;
    public string? hitSnd;
    public bool vfxUsePointPosOnly;
    public short hurtType;
}
