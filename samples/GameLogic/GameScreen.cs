using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;
using Orvane;
using Orvane.Basic;

/// <summary>
/// The sample game's one screen: a small lit 3D scene (the stored object "sample_scene", drawn by its camera with
/// the UI camera stacked over it) behind the title picture and text, all taken through the client's resource
/// cache, so that what reaches the window proves the module runs on the framework's loading road (the title is
/// there from the frame of the hand-over, so no bare frame comes between the loading screen and this one); under
/// them the server the launcher chose and the notice, shown when their documents arrive (the launch does not wait
/// for them).
/// Its "Battle" button leaves the screen for the sample battle (<see cref="BattleScreen"/>) and comes back with it.
/// </summary>
public sealed class GameScreen : SceneComponent
{
    /// <summary>The bundle of the title: its picture carries the bundle's name, its text is "ui_title_text".</summary>
    public const string TitleResource = "ui_title";
    public const string TitleTextAsset = "ui_title_text";
    public const string RootName = "GameScreen";
    public const string SceneResource = "sample_scene";
    public const string BattleButtonName = "Battle";

    private Panel? screen;
    private TextField? serverLine;
    private TextField? noticeText;
    private int references;
    private SceneObject? scene;
    private Button? battleButton;
    private BattleScreen? battle;

    /// <summary>The title picture once it has arrived.</summary>
    public Texture? Title { get; private set; }

    protected override void OnCreated()
    {
        scene = QsResManager.Singleton.LoadGoSync(SceneResource, Vector3.Zero, Quaternion.Identity);
        if (scene == null)
        {
            QsDebuger.Err("the 3D scene did not load: " + SceneResource);
        }

        screen = new Panel { Name = RootName };
        screen.Follow(UIRoot.Instance, FollowKind.Size);
        // A translucent band keeps the text readable over the scene.
        var band = new Graph { Name = "band" };
        band.SetRectangle(UIRoot.Instance.Size.X, 300, Color.FromBytes(0x10, 0x20, 0x28, 0x90));
        band.SetPosition(0, UIRoot.Instance.Size.Y / 2 - 40);
        band.Follow(screen, FollowKind.Width);
        screen.Add(band);
        UIRoot.Instance.Add(screen);
        battleButton = MakeButton(BattleButtonName, UIRoot.Instance.Size.X - 180);
        battleButton.SetPosition(battleButton.X, 20);
        battleButton.Clicked += StartBattle;
        screen.Add(battleButton);

        var room = UIRoot.Instance.Size;
        serverLine = Line("server", room.Y / 2 + 90, 24);
        noticeText = Line("notice", room.Y / 2 + 130, 20);
        noticeText.WordWrap = true;
        noticeText.SetSize(room.X - 160, 160);
        noticeText.SetPosition(80, room.Y / 2 + 130);
        GED.ED.addListener((int)BaseEventID.ServerListLoaded, ShowServer);
        GED.ED.addListener((int)BaseEventID.NoticeLoaded, ShowNotice);
        ShowServer();
        ShowNotice();
        ShowTitle(screen);
    }

    /// <summary>The sample battle now on, or none.</summary>
    public BattleScreen? Battle => battle.Alive() ? battle : null;

    /// <summary>A plain button of the sample's look with its title, at <paramref name="x"/> on the top row.</summary>
    public static Button MakeButton(string title, float x)
    {
        var button = new Button { Name = title };
        button.SetSize(160, 56);
        button.SetPosition(x, 20);
        var face = new Graph { Name = "face", Touchable = false };
        face.SetRectangle(160, 56, Color.FromBytes(0x20, 0x40, 0x58, 0xE0), 2, Color.FromBytes(0xE8, 0xE2, 0xC8, 0xFF));
        button.Add(face);
        var text = new TextField { Name = Button.TitleChildName, FontSize = 26, Color = Color.White, Align = TextAlign.Center, Touchable = false };
        text.SetSize(160, 40);
        text.SetPosition(0, 12);
        button.Add(text);
        button.Title = title;
        return button;
    }

    /// <summary>Hides the screen, the effect switches and the scene and starts the battle; leaving the battle brings them back.</summary>
    public void StartBattle()
    {
        if (Battle != null)
        {
            return;
        }

        screen!.Visible = false;
        SetSwitchboardShown(false);
        scene?.SetActive(false);
        battle = Owner.AddComponent<BattleScreen>();
        battle.Left += EndBattle;
    }

    private void EndBattle()
    {
        Destroy(battle);
        battle = null;
        scene?.SetActive(true);
        screen!.Visible = true;
        SetSwitchboardShown(true);
    }

    private void SetSwitchboardShown(bool shown)
    {
        if (Owner.GetComponent<EffectSwitchboard>() is { } switchboard)
        {
            switchboard.Shown = shown;
        }
    }

    protected override void OnDestroyed()
    {
        Destroy(battle);
        GED.ED.removeListener((int)BaseEventID.ServerListLoaded, ShowServer);
        GED.ED.removeListener((int)BaseEventID.NoticeLoaded, ShowNotice);
        screen?.Dispose();
        if (scene != null)
        {
            QsResManager.Singleton.ReturnObj(SceneResource);
        }

        // Every object handed out took a reference on the title bundle.
        for (var i = 0; i < references; i++)
        {
            QsResManager.Singleton.ReturnObj(TitleResource);
        }
    }

    /// <summary>The server the launcher chose (the saved one, else its weighted draw).</summary>
    private void ShowServer()
    {
        if (serverLine != null && QsServerList.Singleton.CurrentServer is { } server)
        {
            serverLine.Text = "Server: " + server.name;
            QsDebuger.Log("GameScreen server:", server.name);
        }
    }

    private void ShowNotice()
    {
        if (noticeText != null && !string.IsNullOrEmpty(QsNotice.Singleton.Content))
        {
            noticeText.Text = QsNotice.Singleton.Content;
            QsDebuger.Log("GameScreen notice shown");
        }
    }

    private TextField Line(string name, float y, float fontSize)
    {
        var line = new TextField { Name = name, FontSize = fontSize, Color = Color.White, Align = TextAlign.Center };
        line.SetSize(UIRoot.Instance.Size.X, fontSize * 1.5f);
        line.SetPosition(0, y);
        screen!.Add(line);
        return line;
    }

    /// <summary>
    /// The title is taken at once: after the launch its bundle is on the device, and a screen that waited for
    /// an asynchronous load would show the scene without its title in the frames after the loading screen.
    /// </summary>
    private void ShowTitle(Panel screen)
    {
        Title = QsResManager.Singleton.LoadObjSync<Texture>(TitleResource);
        var text = QsResManager.Singleton.LoadObjSync<TextAsset>(TitleResource, TitleTextAsset);
        references += (Title == null ? 0 : 1) + (text == null ? 0 : 1);

        if (Title == null)
        {
            QsDebuger.Err("the title picture did not load: " + TitleResource);
            return;
        }

        // Laid out on the root's size: the screen itself follows the root only from the next layout pass.
        var room = UIRoot.Instance.Size;
        var picture = new Image { Name = "title", Texture = Title };
        picture.SizeToPicture();
        picture.SetPosition((room.X - picture.Size.X) / 2, room.Y / 2 - picture.Size.Y - 10);
        screen.Add(picture);

        var caption = new TextField
        {
            Name = "caption",
            Text = text?.Text ?? TitleResource,
            FontSize = 40,
            Color = Color.White,
            Align = TextAlign.Center,
        };
        caption.SetSize(room.X, 60);
        caption.SetPosition(0, room.Y / 2 + 10);
        screen.Add(caption);
        QsDebuger.Log("GameScreen shown:", TitleResource, caption.Text);
    }
}
