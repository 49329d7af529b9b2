namespace Engine.App;

/// <summary>Which device the app runs on; the desktop host simulates one of the two phone platforms.</summary>
public enum RuntimePlatform
{
    Android,
    IPhone,
    Desktop,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalNetwork,
}

/// <summary>Which screen orientations automatic rotation may pick.</summary>
[Flags]
public enum OrientationSet
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
}

/// <summary>Facts about the device that the client asks for.</summary>
public sealed class DeviceFacts
{
    public string Model { get; set; } = "Desktop";

    public string UniqueId { get; set; } = "desktop-0000";

    /// <summary>The installed package's id; the host says which (empty until it does).</summary>
    public string PackageId { get; set; } = string.Empty;

    public string VersionName { get; set; } = "1.0.0";

    public int VersionCode { get; set; } = 1;

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalNetwork;

    /// <summary>Whether external storage is mounted and readable.</summary>
    public bool ExternalStorageMounted { get; set; }

    /// <summary>Root of external storage, where an expansion file would lie.</summary>
    public string ExternalStoragePath { get; set; } = string.Empty;
}

/// <summary>
/// The app's place on the device: its folders, platform, language, device facts, screen and quality settings,
/// and the two hooks (quit and open-URL) that a host observes instead of acting on the real device.
/// </summary>
public sealed class AppEnvironment
{
    public AppEnvironment(string streamingFolder, string writableFolder, RuntimePlatform platform = RuntimePlatform.Android)
    {
        StreamingFolder = Path.GetFullPath(streamingFolder);
        WritableFolder = Path.GetFullPath(writableFolder);
        DataFolder = WritableFolder;
        Platform = platform;
        Directory.CreateDirectory(WritableFolder);
    }

    /// <summary>Read-only folder of files shipped inside the package.</summary>
    public string StreamingFolder { get; }

    /// <summary>The app's own writable folder (downloads, version lists, logs, settings).</summary>
    public string WritableFolder { get; }

    /// <summary>The app's data folder (the writable folder on the desktop).</summary>
    public string DataFolder { get; set; }

    public RuntimePlatform Platform { get; set; }

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>True while the app runs (not in an editor).</summary>
    public bool IsPlaying { get; set; } = true;

    /// <summary>The system language as the engine names it ("english", "chinese", ...).</summary>
    public string SystemLanguage { get; set; } = SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);

    public DeviceFacts Device { get; } = new();

    public int TargetFrameRate { get; set; } = -1;

    public OrientationSet AllowedOrientations { get; set; } = OrientationSet.LandscapeLeft | OrientationSet.LandscapeRight;

    public bool AutoRotate { get; set; }

    /// <summary>Screen sleep time-out in seconds; <see cref="NeverSleep"/> keeps the screen on.</summary>
    public int SleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public int QualityLevel { get; set; }

    /// <summary>Raised when the app asks to quit; the host decides what quitting means.</summary>
    public event Action? QuitRequested;

    /// <summary>Raised when the app asks the system to open a URL.</summary>
    public event Action<string>? UrlOpenRequested;

    public bool QuitWasRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void Quit()
    {
        QuitWasRequested = true;
        QuitRequested?.Invoke();
    }

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        UrlOpenRequested?.Invoke(url);
    }
}
