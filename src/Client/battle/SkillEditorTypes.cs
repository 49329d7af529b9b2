using System.ComponentModel;

namespace Skill_Editor
{
    // The skill editor writes these values into 16-bit fields of the skill records; the members and values are
    // fixed by the content that is already authored.
    public enum SkillViewType
    {
        NormalAttack = 0,
        Skill_1 = 1,
        Skill_2 = 2,
        Skill_3 = 3,
        Skill_4 = 4,
        Skill_5 = 5,
        Skill_6 = 6,
        Skill_7 = 7,
        Skill_8 = 8,
        Skill_9 = 9,
    }

    public enum HurtType
    {
        Normal = 0,
        JiDao = 1,
        FuKong = 2,
        JiFei = 3,
        Nothing = 4,
    }

    public enum FlowCamp
    {
        Both = 0,
        Friend = 1,
        Enemy = 2,
    }

    /// <summary>Where the caster stands; the labels are what the skill editor shows.</summary>
    public enum StandPos
    {
        [Description("原地")]
        Orginal = 0,
        [Description("贴脸")]
        FaceToFace = 1,
        [Description("当前列辅助位")]
        RowAssit = 2,
        [Description("中间辅助位")]
        AssitCenter = 3,
        [Description("敌方中心点")]
        OppositeCenter = 4,
        [Description("最前排目标行中心")]
        TargetLineCenter = 5,
        [Description("式神10号站位")]
        ShikigamiStandby = 20,
    }

    public enum ThourderPos
    {
        Target = 0,
        OppositeCenter = 1,
        RowCenter = 2,
        LineCenter = 3,
    }

    public enum ThourderDir
    {
        Defender = 0,
        Attacker = 1,
        Org = 2,
    }

    public enum BulletDirection
    {
        Front = 0,
        Target = 1,
        Target1By1 = 2,
    }

    public enum BaseFlow
    {
        MoveForward = 0,
        PlayAnimation = 1,
        MoveBack = 2,
        Prepare = 3,
    }

    public enum SoundType
    {
        Once = 0,
        FlowEnd = 1,
        SkillEnd = 2,
    }

    public enum SkillAction
    {
        PlayVFX = 0,
        PlayAnimation = 1,
        PlaySound = 2,
        PlayTimeLine = 3,
        LoadTimeLine = 4,
        ShowAddBuff = 5,
        Bullet = 6,
        Thunder = 7,
        ShakeCamera = 8,
        FreezeCamera = 9,
        AniMove = 10,
        ChangeForward = 11,
        BrainBlend = 12,
        ToggleScene = 13,
        Attack1By1 = 14,
        CameraVFX = 15,
        ToggleHpUI = 16,
        ToggleLight = 17,
        SceneTimeLine = 18,
        SetPos2Point = 19,
    }
}

/// <summary>Which child camera of a skill timeline's object a clip moves, by child index.</summary>
public enum cameraType
{
    cam = 0,
    cam1 = 1,
}
