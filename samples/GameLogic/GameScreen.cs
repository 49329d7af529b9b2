using Engine.Bundles;
using Engine.Core;
using Engine.Graphics;
using Engine.UI;
using Orvane;

/// <summary>
/// The sample game's one screen: the title picture and text, taken through the client's resource cache, so
/// that what reaches the window proves the module runs on the framework's loading road.
/// </summary>
public sealed class GameScreen : SceneComponent
{
    /// <summary>The bundle of the title: its picture carries the bundle's name, its text is "ui_title_text".</summary>
    public const string TitleResource = "ui_title";
    public const string TitleTextAsset = "ui_title_text";
    public const string RootName = "GameScreen";

    private Panel? screen;
    private int references;

    /// <summary>The title picture once it has arrived.</summary>
    public Texture? Title { get; private set; }

    protected override void OnCreated()
    {
        screen = new Panel { Name = RootName };
        screen.Follow(UIRoot.Instance, FollowKind.Size);
        var backdrop = new Graph { Name = "backdrop" };
        backdrop.SetRectangle(UIRoot.Instance.Size.X, UIRoot.Instance.Size.Y, Color.FromBytes(0x26, 0x46, 0x53));
        backdrop.Follow(screen, FollowKind.Size);
        screen.Add(backdrop);
        UIRoot.Instance.Add(screen);
        _ = ShowTitleAsync();
    }

    protected override void OnDestroyed()
    {
        screen?.Dispose();
        // Every object handed out took a reference on the title bundle.
        for (var i = 0; i < references; i++)
        {
            QsResManager.Singleton.ReturnObj(TitleResource);
        }
    }

    private async Task ShowTitleAsync()
    {
        Title = await QsResManager.Singleton.LoadObjAsync<Texture>(TitleResource);
        var text = await QsResManager.Singleton.LoadObjAsync<TextAsset>(TitleResource, TitleTextAsset);
        references += (Title == null ? 0 : 1) + (text == null ? 0 : 1);
        if (screen == null || screen.IsDisposed)
        {
            return;
        }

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
        QsDebuger.Log("GameScreen shown:", TitleResource);
    }
}
