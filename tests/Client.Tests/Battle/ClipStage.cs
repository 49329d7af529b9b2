using System.Numerics;
using Client.Tests.Support;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Timelines;
using Orvane;

namespace Client.Tests.Battle;

/// <summary>A world with a skill object that plays timelines of clips, and the engine log lines written meanwhile.</summary>
internal sealed class ClipStage : IDisposable
{
    public ClipStage(ClientWorld? world = null)
    {
        World = world ?? new ClientWorld();
        EngineLog.MessageLogged += Record;
        QsDebuger.SetWorking();
        Skill = new SceneObject("Skill");
        Player = Skill.AddComponent<TimelinePlayer>();
    }

    public ClientWorld World { get; }

    public SceneObject Skill { get; }

    public TimelinePlayer Player { get; }

    public List<string> Errors { get; } = new();

    public List<string> Infos { get; } = new();

    /// <summary>Error lines of the system's logger so far.</summary>
    public List<string> LoggerErrors()
    {
        World.ConsoleLines();
        return QsDebuger.logInfoList.Where(static l => l.color == QsDebuger.clrErr).Select(static l => l.msg).ToList();
    }

    /// <summary>Plays a timeline of <paramref name="clips"/>, each over (start, duration) seconds.</summary>
    public TimelineAsset Play(params (ClipAsset Clip, double Start, double Duration)[] clips)
    {
        var asset = new TimelineAsset("skill");
        var track = asset.AddTrack("clips");
        foreach (var (clip, start, duration) in clips)
        {
            track.AddClip(start, duration, clip);
        }

        Player.Asset = asset;
        Player.Play();
        return asset;
    }

    /// <summary>Steps <paramref name="seconds"/> in frames of a tenth of a second.</summary>
    public void Run(double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= 0.1)
        {
            World.World.Step(Math.Min(0.1, left));
        }
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    /// <summary>A model whose "body" child slides in x from <paramref name="startX"/> over two seconds in each named state.</summary>
    public static AnimationPlayer Model(SceneObject model, float startX, params string[] states)
    {
        Child(model, "body");
        var player = model.AddComponent<AnimationPlayer>();
        foreach (var name in states)
        {
            var clip = new TransformClip(name, 2);
            var curves = clip.AddCurves("body");
            curves.Positions.Add(new CurveKey<Vector3>(0, new Vector3(startX, 0, 0)));
            curves.Positions.Add(new CurveKey<Vector3>(2, new Vector3(startX + 2, 0, 0)));
            player.AddState(clip);
        }

        return player;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Record;
        World.Dispose();
    }

    private void Record(string text, string stack, LogKind kind)
    {
        if (kind == LogKind.Error)
        {
            Errors.Add(text);
        }
        else if (kind == LogKind.Info)
        {
            Infos.Add(text);
        }
    }
}
