using System.Text.Json.Nodes;
using ContentBuilder.Sources;
using Engine.Bundles;
using Engine.Web;
using Orvane;
using Orvane.Basic;
using TestSupport;

namespace Client.Tests.Support;

/// <summary>
/// A launcher world composed as the app runs it (saves on their worker thread): bundles served by the loopback content server under
/// "files/VERSION/KEY", the bundle downloader pointed there, and helpers to deliver a version configuration,
/// serve a background list and step engine seconds while transfers move.
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    public const string ListPath = "back/7/tagA/list.json";

    public DownloadRig()
    {
        Launcher = new LauncherWorld();
        Launcher.LocalConfig().Prepared();
        Views = RecordingViews.Install();
        ClientComposition.Compose(Launcher.World.World, Views);
    }

    public LauncherWorld Launcher { get; }

    /// <summary>A new launch on the same device, composed as before: the client's state goes, files and settings stay.</summary>
    public void Restart()
    {
        Launcher.Restart();
        QsStartupTip.SetView(Views, Views, Views);
        ClientComposition.Compose(Launcher.World.World, Views);
    }

    public RecordingViews Views { get; }

    public string Writable => Launcher.World.WritableFolder;

    /// <summary>The bundle mirror as the version configuration hands it over: a "{0}" folder for the version.</summary>
    public string Mirror => Launcher.ServerBase + "files/{0}/";

    /// <summary>Bytes of a real bundle holding one text asset "note" with <paramref name="text"/>.</summary>
    public static byte[] Bundle(string name, string text)
    {
        var writer = new BundleWriter(name);
        writer.AddText("note", text);
        return writer.ToBytes();
    }

    /// <summary>Serves the bytes at the mirror path of <paramref name="key"/> and gives the download record the list would.</summary>
    public QsFileInfo Serve(string key, int version, byte[] bytes, int level = 0)
    {
        var path = Path.Combine(Launcher.Site.Root, "files", version.ToString(System.Globalization.CultureInfo.InvariantCulture), key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var slash = key.IndexOf('/');
        return new QsFileInfo
        {
            folder = slash < 0 ? null : key[..slash],
            resName = slash < 0 ? key : key[(slash + 1)..],
            version = version,
            size = bytes.Length,
            priority = level,
            md5 = PackLayout.Md5(bytes),
        };
    }

    /// <summary>The server's path of a served key.</summary>
    public static string ServedPath(QsFileInfo file) => "/files/" + file.version + "/" + file.Key;

    /// <summary>Serves the background list of <paramref name="files"/> at <see cref="ListPath"/>.</summary>
    public void ServeList(IEnumerable<QsFileInfo> files) =>
        Launcher.Serve(ListPath, new JsonObject { ["files"] = Entries(files), ["urls"] = new JsonArray() }.ToJsonString());

    /// <summary>
    /// Loads a forced-update list naming <paramref name="files"/> through the real forced update. Their versions
    /// are at most the package's own, so the update itself fetches none of them; the per-language downloads read
    /// the list.
    /// </summary>
    public void LoadForcedList(IEnumerable<QsFileInfo> files)
    {
        Launcher.Serve("forced.json", new JsonObject { ["files"] = Entries(files) }.ToJsonString());
        var forced = QsForceFileList.Singleton;
        forced.SetClear(1);
        forced.SetupUrl(new List<string> { Launcher.ServerBase + "forced.json" });
        var loaded = false;
        forced.CheckUpdate(0, () => loaded = true);
        RunUntil(() => loaded);
    }

    private static JsonArray Entries(IEnumerable<QsFileInfo> files)
    {
        var list = new JsonArray();
        foreach (var file in files)
        {
            list.Add(new JsonObject
            {
                ["res"] = file.Key,
                ["md5"] = file.md5,
                ["ver"] = file.version,
                ["size"] = file.size,
                ["level"] = file.priority,
            });
        }

        return list;
    }

    /// <summary>Configures the background list as the launch does and loads it.</summary>
    public QsBackFileList LoadBackList()
    {
        var back = QsBackFileList.Singleton;
        back.SetClear(1);
        back.SetupUrl(new List<string> { Launcher.ServerBase + "back/{0}/{1}/list.json" });
        back.SetDownloadUrl(new List<string> { Mirror });
        var loaded = false;
        back.CheckDownload(() => loaded = true);
        RunUntil(() => loaded);
        return back;
    }

    /// <summary>Delivers a version configuration document through the real configuration download.</summary>
    public void DeliverConfig(string json)
    {
        Launcher.Serve("cfg/7/tagA/version.json", json);
        var applied = false;
        QsVersionConfig.Singleton.SetupUrl(QsLocalConfig.Singleton.ConfigUrlList);
        QsVersionConfig.Singleton.CheckDownload(() => applied = true, false);
        RunUntil(() => applied);
    }

    /// <summary>
    /// Steps short frames until <paramref name="done"/> holds. Engine time moves slowly here, so the writer thread
    /// and the network finish long before a background check (10 s of engine time) could see them as stalled.
    /// </summary>
    public void RunUntil(Func<bool> done) => Launcher.World.World.StepUntilSettled(done, secondsPerFrame: 0.001);

    /// <summary>Steps <paramref name="seconds"/> of engine time in frames of <paramref name="frame"/> seconds, yielding to the transfers.</summary>
    public void StepSeconds(double seconds, double frame = 0.25)
    {
        for (var elapsed = 0.0; elapsed < seconds - 1e-9; elapsed += frame)
        {
            Thread.Yield();
            Launcher.World.World.Step(frame);
        }
    }

    public string BackFile(string key) => Path.Combine(Writable, "ab", key);

    public string ForceFile(string key) => Path.Combine(Writable, "force", key);

    /// <summary>The plain bytes of a stored scrambled file.</summary>
    public static byte[] Unscrambled(string path)
    {
        using var stream = new EncryptFileStream(path, 0);
        using var plain = new MemoryStream();
        stream.CopyTo(plain);
        return plain.ToArray();
    }

    public int Requests(string path) => Launcher.Site.Server.CountRequests(path);

    public List<string> Lines() => Launcher.World.ConsoleLines();

    /// <summary>Replaces the web service of the engine's downloads (the HTTP loader keeps the one it was made with).</summary>
    public static void UseWebService(IWebService service) => WebAccess.Service = service;

    public void Dispose()
    {
        Launcher.Dispose();
    }
}
