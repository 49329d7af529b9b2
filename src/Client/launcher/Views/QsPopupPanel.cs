/*
 * Asks the player one start-up question at a time and passes the answer to a callback. ShowTip
 * gets the window from SetupWindow, which builds it on first need and returns the same one
 * afterwards, then stores the callbacks and shows the fitting buttons. A click runs Answer, which
 * hides the window and invokes the stored callback. SetButtonStr has to follow ShowTip, because
 * ShowTip restores the default texts. After Release, the next ShowTip builds the window anew.
 */
using Engine.UI;
using Orvane;

/// <summary>
/// The start-up message dialog of the package "Common": a title, a text, and either one centred button or a
/// confirm and a cancel button with a close button. Built on first use and hidden, not destroyed, after each
/// answer; one question is on screen at a time, and it is answered once.
/// </summary>
public sealed class QsPopupPanel : IPopupView
{
    public const string uiPackageName = "Common";
    public const string WindowName = "ConfirmWindow";

    private const float DesignWidth = 1280;
    private const float DesignHeight = 720;

    public readonly CacheLoans resLoadList = new();
    public Button? closeBtn;
    public Button? cancelBtn;
    public Button? centerYes;
    public Button? confirmBtn;
    public TextField? txtTitle;
    public RichTextField? tipTxt;
    public Panel? uiView;
    public Action? yesCallback;
    public Action? noCallback;

    private readonly ViewPackage package;
    private bool answered;

    private QsPopupPanel()
    {
        package = new ViewPackage(uiPackageName, resLoadList, refuseAlphaNames: true);
    }

    public static QsPopupPanel CreateInstance() => new();

    public void ShowTip(string tip, Action yesCallback, Action? noCallback = null)
    {
        if (!SetupWindow(out var view))
        {
            // Without a window the tip only reaches the log, and neither callback is stored or
            // run.
            QsDebuger.Err("提示框无法显示", tip);
            return;
        }

        // The window is reused, so texts that SetButtonStr gave an earlier question must be
        // undone.
        SetDefaultTexts();
        view.Visible = true;
        this.yesCallback = yesCallback;
        this.noCallback = noCallback;
        // Reopens the guard in Answer; otherwise clicks on a second question would be ignored.
        answered = false;
        if (tipTxt != null)
        {
            tipTxt.Text = tip;
        }

        // With a null noCallback only centerYes shows, so no visible button leads to AnswerNo.
        var twoChoices = noCallback != null;
        SetVisible(closeBtn, twoChoices);
        SetVisible(cancelBtn, twoChoices);
        SetVisible(confirmBtn, twoChoices);
        SetVisible(centerYes, !twoChoices);
    }

    /// <summary>Replaces the title and button texts of the question on screen (<see cref="ShowTip"/> puts the defaults back).</summary>
    public void SetButtonStr(string title, string yesStr, string noStr)
    {
        if (!SetupWindow(out _))
        {
            return;
        }

        SetTitle(cancelBtn, noStr);
        // Both yes buttons get yesStr, since ShowTip shows just one of them.
        SetTitle(centerYes, yesStr);
        SetTitle(confirmBtn, yesStr);
        if (txtTitle != null)
        {
            txtTitle.Text = title;
        }
    }

    public void Release()
    {
        package.Release(uiView);
        uiView = null;
        closeBtn = cancelBtn = centerYes = confirmBtn = null;
        txtTitle = null;
        tipTxt = null;
    }

    private bool SetupWindow(out Panel view)
    {
        if (uiView != null)
        {
            view = uiView;
            return true;
        }

        // Callers may use the view only when the result is true.
        view = null!;
        if (!package.Add())
        {
            return false;
        }

        var root = UIRoot.Instance;
        root.SetContentScale(DesignWidth, DesignHeight, ScaleMatch.WidthOrHeight);
        var built = UIPackages.CreateComponent(uiPackageName, WindowName);
        if (built == null)
        {
            return false;
        }

        // Order 100 is higher than the loading screen's 10 and the language list's 31.
        StartupWindow.FitRoot(built, root, sortingOrder: 100);
        root.Add(built);
        uiView = view = built;
        closeBtn = built.FindPath<Button>("bgpanel/close");
        cancelBtn = built.Find<Button>("cancelBtn");
        centerYes = built.Find<Button>("centerYes");
        confirmBtn = built.Find<Button>("confirmBtn");
        txtTitle = built.FindPath<TextField>("bgpanel/title");
        tipTxt = built.Find<RichTextField>("tipLabel");
        // Handlers are attached once per built window; attaching them in ShowTip would add another
        // set for each question.
        OnClick(confirmBtn, AnswerYes);
        OnClick(centerYes, AnswerYes);
        OnClick(closeBtn, AnswerNo);
        OnClick(cancelBtn, AnswerNo);
        SetDefaultTexts();
        // Stays hidden until ShowTip, as SetButtonStr can also trigger the build.
        built.Visible = false;
        return true;
    }

    private void SetDefaultTexts()
    {
        if (txtTitle != null)
        {
            txtTitle.Text = QsLanguageConfig.titleStr;
        }

        SetTitle(cancelBtn, QsLanguageConfig.CancelBtnStr);
        SetTitle(centerYes, QsLanguageConfig.CenterBtnStr);
        SetTitle(confirmBtn, QsLanguageConfig.ConfirmBtnStr);
    }

    /// <summary>
    /// Reads the field at click time, so the handler serves whichever question is current.
    /// </summary>
    private void AnswerYes() => Answer(yesCallback);

    private void AnswerNo() => Answer(noCallback);

    /// <summary>Hides the window, then calls the chosen answer; a question already answered takes no second answer.</summary>
    private void Answer(Action? chosen)
    {
        if (answered)
        {
            return;
        }

        // Marking and hiding come before the callback, which may itself call ShowTip; done
        // afterwards, they would close that new question and block its answer.
        answered = true;
        if (uiView != null)
        {
            uiView.Visible = false;
        }

        chosen?.Invoke();
    }

    private static void OnClick(Button? button, Action answer)
    {
        if (button != null)
        {
            button.Clicked += answer;
        }
    }

    private static void SetTitle(Button? button, string text)
    {
        if (button != null)
        {
            button.Title = text;
        }
    }

    private static void SetVisible(Widget? widget, bool visible)
    {
        if (widget != null)
        {
            widget.Visible = visible;
        }
    }
}
