using Engine.Rendering;
using GrabPassRuntime;

/// <summary>
/// The renderer features of the stored quality pipelines ("shader_list"), in the order that makes the look.
/// Features of the same pass event run in list order:
/// <list type="bullet">
/// <item>250: actor depth, then the water reflection (both only publish textures), then the half-dark scene, which
/// draws into the camera image and must come last so the reflection shows the scene undimmed.</item>
/// <item>500: the actor highlight first, so the glow of bloom and streak comes from the veiled picture (the veiled
/// lights glow dimly, the actors keep their own glow and look as they do without the veil); bloom before the
/// streak, so the streaks stay thin lines along their rows (bloom after them would spread their light round
/// again) and the glow around a light streaks with it; the grab pass next, so what later materials
/// read is the finished picture; the full-screen material on it; the ordinary blur and then the UI blur last,
/// because they blur everything below them.</item>
/// <item>600: radial blur, RGB split, black-and-white, then screen noise (the old-film grain goes over the two-colour
/// picture); the scene switch last, so its photograph and blend carry every other effect.</item>
/// </list>
/// </summary>
public sealed class FeaturePipelines : IRendererFeatureSet
{
    /// <summary>Every feature, in list order: the stored pipeline assets of "shader_list" name this set.</summary>
    public IEnumerable<RendererFeature> Features()
    {
        yield return new ActorDepth();
        yield return new WaterReflectionFeature();
        yield return new Scene3DDarkFeature();
        yield return new BattleActorHighLightFeature();
        yield return new BloomFeature();
        yield return new StreakFeature();
        yield return new GrabPassFeature();
        yield return new DrawFullscreenFeature();
        yield return new BlurFeature();
        yield return new UIBlurFeature();
        yield return new RadialBlurFeature();
        yield return new RgbSplitFeature();
        yield return new ScreenBlackWhiteFeature();
        yield return new ScreenNoiseFeature();
        yield return new SceneSwitchFeature();
    }
}
