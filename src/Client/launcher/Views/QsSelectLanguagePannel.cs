using Engine.Json;
using Engine.UI;
using Orvane;

/// <summary>
/// The first-start language list of the package "Common". When the device's own language is on offer it
/// answers with it at once and shows nothing; otherwise it lists the languages with the default one selected
/// and answers with the selected entry when the player confirms or closes. The window stays until released;
/// the first answer is the only one.
/// </summary>
public sealed class QsSelectLanguagePannel : ILangaugeView
{
    public const string uiPackageName = "Common";
    public const string WindowName = "SelectLanguageWnd";

    /// <summary>More entries than fit in the list's height make it scroll by touch.</summary>
    private const int EntriesWithoutScrolling = 4;

    public readonly CacheLoans resourceList = new();
    public Panel? uiWind;
    public JNode? languageJsonArray;
    public string defaultLanguage = string.Empty;
    public int selectIdx;
    public Action<string>? selectCallBack;
    public TextField? titleLabel;
    public Button? okBtn;
    public ItemList? uiList;

    private readonly ViewPackage package;
    private bool answered;

    private QsSelectLanguagePannel()
    {
        package = new ViewPackage(uiPackageName, resourceList, refuseAlphaNames: false);
    }

    public static QsSelectLanguagePannel CreateInstance() => new();

    private IReadOnlyList<JNode> Entries => languageJsonArray?.Elements.ToList() ?? new List<JNode>();

    public void Show(JNode array, Action<string> callback, string defaultLanguage)
    {
        var entries = array.Elements.ToList();
        var device = QsLanguageConfig.SystemLanguageCode();
        if (entries.Any(e => e["lan"].AsString == device))
        {
            QsDebuger.Log("自动选择语言->" + device);
            callback(device);
            return;
        }

        selectCallBack = callback;
        languageJsonArray = array;
        this.defaultLanguage = defaultLanguage;
        answered = false;
        selectIdx = Math.Max(0, entries.FindIndex(e => e["lan"].AsString == defaultLanguage));
        SetupWindow();
    }

    public void Release()
    {
        package.Release(uiWind);
        uiWind = null;
        titleLabel = null;
        okBtn = null;
        uiList = null;
    }

    private void SetupWindow()
    {
        if (uiWind != null)
        {
            Refresh();
            return;
        }

        if (!package.Add() || UIPackages.CreateComponent(uiPackageName, WindowName) is not { } built)
        {
            QsDebuger.Err("语言选择界面无法显示");
            return;
        }

        var root = UIRoot.Instance;
        StartupWindow.FitRoot(built, root, sortingOrder: 31);
        root.Add(built);
        uiWind = built;
        titleLabel = built.FindPath<TextField>("bgPanel/title");
        okBtn = built.Find<Button>("yesBtn");
        uiList = built.Find<ItemList>("list");
        if (okBtn != null)
        {
            okBtn.Clicked += Answer;
        }

        if (built.FindPath<Button>("bgPanel/close") is { } close)
        {
            close.Clicked += Answer;
        }

        if (uiList != null)
        {
            uiList.ItemRenderer = RenderItem;
            uiList.ItemClicked += (index, _) =>
            {
                selectIdx = index;
                Refresh();
            };
        }

        Refresh();
    }

    private void Refresh()
    {
        var entries = Entries;
        if (uiList != null)
        {
            uiList.ItemCount = entries.Count;
            uiList.TouchScroll = entries.Count > EntriesWithoutScrolling;
        }

        var selected = Selected(entries);
        if (okBtn != null)
        {
            okBtn.Title = selected["btn"].AsString;
        }

        if (titleLabel != null)
        {
            titleLabel.Text = selected["desc"].AsString;
        }
    }

    private void RenderItem(int index, Widget item)
    {
        var entries = Entries;
        if (item is not Button button || index >= entries.Count)
        {
            return;
        }

        button.Title = entries[index]["title"].AsString;
        button.Selected = index == selectIdx;
    }

    /// <summary>Answers with the selected entry's language; later answers (a second click) are ignored.</summary>
    private void Answer()
    {
        if (answered || selectCallBack == null)
        {
            return;
        }

        answered = true;
        selectCallBack(Selected(Entries)["lan"].AsString);
    }

    private JNode Selected(IReadOnlyList<JNode> entries) => selectIdx < entries.Count ? entries[selectIdx] : JNode.Missing;
}
