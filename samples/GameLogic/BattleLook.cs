using Engine.Core;

/// <summary>
/// The skill's high points, as a module dresses its timelines: each feature toggle of the battle scene's
/// "battle_fx" object is switched on for a span of the skill's time and off outside it. The toggles themselves
/// open their slots of the feature switchboard each frame they are active.
/// </summary>
public sealed class BattleLook
{
    /// <summary>The toggle objects under "battle_fx" and the span of skill time (seconds) each is on for.</summary>
    public static readonly (string Toggle, double From, double To)[] HighPoints =
    [
        // The attack: the scene darkens and the actors stand out against it.
        ("scene_dark", 0.6, 1.4),
        ("actor_highlight", 0.6, 1.4),
        // The blow lands: the picture rushes towards the target.
        ("radial_blur", 0.8, 1.05),
    ];

    private readonly SceneObject?[] toggles;

    public BattleLook(SceneObject fx)
    {
        toggles = new SceneObject?[HighPoints.Length];
        for (var i = 0; i < HighPoints.Length; i++)
        {
            toggles[i] = fx.Transform.Find(HighPoints[i].Toggle)?.Owner;
        }
    }

    /// <summary>Switches each toggle for the skill time <paramref name="time"/>; none for a skill that is not playing.</summary>
    public void Show(double? time)
    {
        for (var i = 0; i < toggles.Length; i++)
        {
            var on = time is { } t && t >= HighPoints[i].From && t < HighPoints[i].To;
            if (toggles[i] is { IsDestroyed: false } toggle && toggle.ActiveSelf != on)
            {
                toggle.SetActive(on);
            }
        }
    }
}
