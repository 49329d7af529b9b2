using System.Globalization;
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.Json;
using Engine.UI;
using Orvane;
using Orvane.Basic;

/// <summary>
/// The start-up loading screen: a full-screen window of the package "Loading" with a tip text and a progress
/// bar over a background picture and an animated portrait, both changed every 5 s once progress is first shown.
/// Pictures and portraits are resources of the cache, held until the screen is released.
/// </summary>
public sealed class QsLoadingPannel : ILoadingView
{
    public const string fguiPkgName = "Loading";
    public const string WindowName = "LoadingWindow";
    public const string SpineArrKey = "_Loading_Spine_Arr_";
    public const string TipFont = "FZZhengHeiS-M-GB";
    public const string BackgroundPrefix = "ui_loadingbg_";
    public const string FirstBackground = "ui_loadingbg_01";
    public const string SkeletonDataSuffix = "_skeletondata";

    private const float DesignWidth = 1600;
    private const float DesignHeight = 900;
    private const float RotationSeconds = 5;
    private const float BarTweenSeconds = 0.2f;
    private const float PortraitSize = 100;

    public TextField? tipTxt;
    public Panel? window;
    public ProgressBar? progressBar;
    public long backgroundTimerId;
    public readonly CacheLoans resList = new();
    public Image? bgImage;
    public SkeletonView? spineLoader;
    public LihuiInfo[]? cacheSpineArr;

    private readonly ViewPackage package;

    private QsLoadingPannel()
    {
        package = new ViewPackage(fguiPkgName, resList, refuseAlphaNames: true);
    }

    /// <summary>A whole number from 0 up to, not including, the bound, from the world's random numbers: which background and portrait come next.</summary>
    private static int Pick(int bound) => (int)World.Current.RandomNumbers.Range(0, bound);

    /// <summary>Makes the view and builds its window at once.</summary>
    public static QsLoadingPannel CreateInstance()
    {
        var view = new QsLoadingPannel();
        view.Setup();
        return view;
    }

    /// <summary>Keeps a portrait list (the JSON form of the remote configuration's) for the next start.</summary>
    public static void SetSpineData(string jsonStr)
    {
        var settings = World.Current.Settings;
        settings.SetString(SpineArrKey, jsonStr ?? string.Empty);
        settings.Save();
    }

    public void Tip(string tip)
    {
        if (tipTxt != null)
        {
            tipTxt.Text = tip;
        }
    }

    public void SetProgress(float progress)
    {
        if (progressBar == null)
        {
            return;
        }

        // A progress that is no number would leave the bar's value, and every tween from it, unusable.
        if (float.IsNaN(progress))
        {
            progress = -1;
        }

        progressBar.Visible = progress >= 0;
        var value = progress * 100;
        if (progress > 0.99f || value < progressBar.Value)
        {
            progressBar.Value = value;
        }
        else
        {
            progressBar.TweenValue(value, BarTweenSeconds);
        }

        if (progress >= 0 && backgroundTimerId <= 0)
        {
            getSpines(true);
            backgroundTimerId = Later(RotationSeconds, () => changeBackground(true));
        }
    }

    public void Release()
    {
        package.Release(window);
        window = null;
        tipTxt = null;
        progressBar = null;
        bgImage = null;
        spineLoader = null;
        if (backgroundTimerId > 0)
        {
            QsCoroutineManager.Singleton?.stopCoroutine(backgroundTimerId);
        }

        backgroundTimerId = 0;
    }

    /// <summary>
    /// The portrait list: the cached one unless <paramref name="reload"/>; else the remote configuration's, the
    /// stored one, or the built-in one, the first that gives any usable entry. Unusable entries are skipped.
    /// </summary>
    public LihuiInfo[] getSpines(bool reload)
    {
        if (!reload && cacheSpineArr != null)
        {
            return cacheSpineArr;
        }

        var spines = Usable(QsVersionConfig.Singleton.LoadingSpineArr);
        if (spines.Length == 0)
        {
            spines = Usable(StoredSpines());
        }

        if (spines.Length == 0)
        {
            spines = BuiltInSpines();
        }

        cacheSpineArr = spines;
        return spines;
    }

    private void Setup()
    {
        if (window != null || !package.Add())
        {
            return;
        }

        var root = UIRoot.Instance;
        root.SetContentScale(DesignWidth, DesignHeight, ScaleMatch.WidthOrHeight);
        window = UIPackages.CreateComponent(fguiPkgName, WindowName);
        if (window == null)
        {
            return;
        }

        StartupWindow.FitRoot(window, root, sortingOrder: 10);
        spineLoader = new SkeletonView { Name = "spine" };
        window.Insert(0, spineLoader);
        bgImage = new Image { Name = "bg" };
        window.Insert(0, bgImage);
        var backdrop = new Graph { Name = "backdrop" };
        backdrop.SetRectangle(root.Width, root.Height, Color.White);
        backdrop.Follow(root, FollowKind.Size);
        window.Insert(0, backdrop);
        root.Insert(0, window);
        // Hidden until its background arrives a frame later: shown at once, the window's first frame would be
        // its bare white backdrop, a white flash between the black splash and the loading picture.
        window.Visible = false;

        InitView(window);
        SetProgress(-1);
    }

    private void InitView(Panel view)
    {
        tipTxt = view.Find<TextField>("tipTxt");
        if (tipTxt != null)
        {
            tipTxt.Font = TipFont;
            tipTxt.Alpha = 0;
        }

        progressBar = view.Find<ProgressBar>("loadingProgress");
        if (view.FindController("startup") is { } startup)
        {
            startup.SelectedIndex = 1;
        }

        if (QsCoroutineManager.Singleton is { } scheduler)
        {
            scheduler.startCoroutine(RevealAfterAFrame());
        }
        else
        {
            view.Visible = true;
        }
    }

    private System.Collections.IEnumerator RevealAfterAFrame()
    {
        yield return null;
        if (window == null)
        {
            yield break;
        }

        if (tipTxt != null)
        {
            tipTxt.Alpha = 1;
        }

        changeBackground(false);
        window.Visible = true;
    }

    private void changeBackground(bool turn)
    {
        if (window == null || bgImage == null || spineLoader == null)
        {
            return;
        }

        var count = Math.Max(1, QsVersionConfig.Singleton.LoadingBgNum);
        var name = BackgroundPrefix + (Pick(count) + 1).ToString("00", CultureInfo.InvariantCulture);
        var texture = resList.Take<Texture>(name) ?? resList.Take<Texture>(FirstBackground);
        if (texture != null)
        {
            ShowBackground(bgImage, texture);
        }

        if (turn)
        {
            backgroundTimerId = Later(RotationSeconds, () => changeBackground(true));
        }

        ShowPortrait(spineLoader, window);
    }

    /// <summary>
    /// Centres the picture on the root. Screens narrower than about 16:10 fit it by the smaller of two scales
    /// (the pictures are made for a 1024-wide frame); wider ones cover the screen.
    /// </summary>
    private static void ShowBackground(Image image, Texture texture)
    {
        var root = UIRoot.Instance;
        image.Texture = texture;
        image.SetSize(texture.Width, texture.Height);
        var scale = root.Width / root.Height < 1.7f
            ? MathF.Min(root.Width / 1024f, root.Height / texture.Height)
            : MathF.Max(root.Width / texture.Width, root.Height / texture.Height);
        image.SetScale(scale, scale);
        image.SetPivot(0.5f, 0.5f, asAnchor: true);
        image.SetPosition(root.Width / 2, root.Height / 2);
    }

    private void ShowPortrait(SkeletonView view, Panel container)
    {
        var spines = getSpines(false);
        var entry = spines[Pick(spines.Length)];
        var (data, skin) = LoadPortrait(entry);
        if (data == null)
        {
            entry = spines[0];
            (data, skin) = LoadPortrait(entry);
        }

        if (data == null)
        {
            return;
        }

        view.Skin = skin;
        view.SetSkeleton(data, PortraitSize, PortraitSize, 1, 1);
        view.SetPivot(0.5f, 0.5f);
        view.SetScale(entry.scale.X, entry.scale.Y);
        view.Loop = true;
        view.SetSize(PortraitSize, PortraitSize);
        view.SetPosition(entry.pos.X + (container.Width / 2), entry.pos.Y + (container.Height / 2));
        if (data.Animations.Count > 0)
        {
            view.Play(data.Animations[0].Name);
        }
    }

    private (SkeletonData? Data, string Skin) LoadPortrait(LihuiInfo entry)
    {
        var (resource, skin) = entry.ResourceAndSkin();
        return (resList.Take<SkeletonData>(resource, resource + SkeletonDataSuffix), skin);
    }

    private static LihuiInfo[] Usable(JNode? array)
    {
        var usable = new List<LihuiInfo>();
        foreach (var entry in array?.Elements ?? Enumerable.Empty<JNode>())
        {
            if (LihuiInfo.Read(entry) is { } info)
            {
                usable.Add(info);
            }
            else
            {
                QsDebuger.Wrn("加载界面立绘配置无效，跳过：", entry.ToJson());
            }
        }

        return usable.ToArray();
    }

    private static JNode? StoredSpines()
    {
        var stored = World.Current.Settings.GetString(SpineArrKey);
        if (stored.Length == 0)
        {
            return null;
        }

        try
        {
            return JNode.Parse(stored).AsArray;
        }
        catch (JNodeFormatException failure)
        {
            QsDebuger.Err(failure.Message);
            return null;
        }
    }

    private static LihuiInfo[] BuiltInSpines() => new[]
    {
        new LihuiInfo { name = "spine_lihui_kelvar", pos = new Vector2(-80.5f, 582.5f), scale = new Vector2(0.18f, 0.18f) },
        new LihuiInfo { name = "spine_lihui_travon", pos = new Vector2(-50f, 487f), scale = new Vector2(0.22f, 0.22f) },
    };

    private static long Later(float seconds, Action action) => QsCoroutineManager.Singleton?.delayedCall(seconds, action) ?? 0;
}
