using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine.Core;
using Engine.Graphics;
using Engine.ImmediateGui;

namespace Orvane
{
    /// <summary>
    /// The hidden debug console: drawing the opening path across the screen's quarters shows it (and switches logging
    /// and the exception pop-up on for good); while shown, other drawn paths run the registered commands, and its
    /// window lists, clears, scrolls and saves the log lines.
    /// </summary>
    public partial class QsDebuger
    {
        /// <summary>Name of the build setting (assembly metadata) that holds the comma-joined opening path.</summary>
        internal const string OpeningPathSetting = "DebugConsoleOpeningPath";

        internal const int MaxShownLines = 908;
        internal const string PopupSwitchedOnText = "已开启异常错误自动弹窗提示。";
        internal const string SavedText = "日志已保存到>";
        internal const float ScrollToEnd = 2147483648f;

        private const float LineFontSize = 18f;
        private const float WideBarWidth = 50f;

        private static readonly SizeLimits SquareButton = SizeLimits.AtLeast(60f, 60f);

        private bool isOpen;
        private RectF windRect;
        private RectF screenRect;
        private Vector2 scrollPos;
        private readonly float offset = 10f;
        private bool newBarStyle;
        private string[] triggerArr = Array.Empty<string>();
        private readonly List<string> triggerXiangXianNow = new();
        private readonly Dictionary<string, Action<string>> triggerDic = new(StringComparer.Ordinal);
        private readonly float updateGap = 0.3f;
        private float fpsAmount;
        private float fpsFrames;
        private float timeleft;
        private string frameStr = string.Empty;
        private string? windowTitle;
        private string? windowTitleFrameRate;

        // The open window's parts, handed to the GUI as delegates made once: lambdas over a frame's locals would
        // make a closure and a delegate for each part in every frame the window is open.
        private readonly Action drawWindowContent;
        private readonly Action drawConsoleArea;
        private readonly Action drawTopButtons;
        private readonly Action drawBottomButtons;
        private readonly Action drawLines;
        private readonly WidgetStyle exceptionStyle = LineStyle(clrErr);

        public QsDebuger()
        {
            drawWindowContent = DrawWindowContent;
            drawConsoleArea = DrawConsoleArea;
            drawTopButtons = DrawTopButtons;
            drawBottomButtons = DrawBottomButtons;
            drawLines = DrawLines;
        }

        /// <summary>Replaces the opening path (when logging is enabled); an empty array keeps the old one.</summary>
        public static void SetTrigger(string[]? trigger)
        {
            if (!isEnabled)
            {
                return;
            }

            MakeInstance();
            if (inst != null && trigger is { Length: > 0 })
            {
                inst.triggerArr = (string[])trigger.Clone();
            }
        }

        /// <summary>
        /// Registers a command path (comma-joined quarter numbers) that runs <paramref name="callback"/> with the path
        /// while the console is shown; a second registration of the same path runs after the first.
        /// </summary>
        public static void AddTrigger(string trigger, Action<string> callback)
        {
            if (!isEnabled)
            {
                return;
            }

            MakeInstance();
            if (inst == null || callback == null)
            {
                return;
            }

            inst.triggerDic[trigger] = inst.triggerDic.TryGetValue(trigger, out var earlier) ? earlier + callback : callback;
        }

        /// <summary>The built-in opening path, from the build setting.</summary>
        internal static string[] BuiltInOpeningPath()
        {
            var setting = typeof(QsDebuger).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(static a => a.Key == OpeningPathSetting)?.Value;
            return string.IsNullOrEmpty(setting) ? Array.Empty<string>() : setting.Split(',');
        }

        /// <summary>The quarter of the screen a point lies in (origin bottom left): 1 upper right, 2 upper left, 3 lower left, 4 lower right.</summary>
        internal static string QuarterOf(Vector2 point, int screenWidth, int screenHeight)
        {
            var upper = point.Y > screenHeight / 2;
            var right = point.X > screenWidth / 2;
            return upper ? (right ? "1" : "2") : (right ? "4" : "3");
        }

        internal static WidgetStyle LineStyle(Color color) =>
            new() { FontSize = LineFontSize, WordWrap = true, StretchWidth = true, TextColor = color };

        internal bool IsWindowOpen => isOpen;

        internal RectF WindowRect => windRect;

        internal string FrameRateText => frameStr;

        partial void InitConsole()
        {
            var width = World.Environment.ScreenWidth;
            var height = World.Environment.ScreenHeight;
            var side = Math.Min(width, height) / 1.1f;
            windRect = new RectF(10f, 10f, side, side);
            screenRect = new RectF(0f, 0f, width, height);
            triggerArr = BuiltInOpeningPath();
        }

        protected override void OnFrame()
        {
            if (log2GUI)
            {
                SampleFrameRate();
            }

            ReadPath();
        }

        private void SampleFrameRate()
        {
            var time = World.Time;
            if (time.DeltaTime <= 0f)
            {
                // A frame in which no time passed has no rate: counted, it would make the whole sample infinite.
                return;
            }

            fpsFrames += 1f;
            fpsAmount += time.TimeScale / time.DeltaTime;
            timeleft -= time.DeltaTime;
            if (timeleft <= 0f)
            {
                frameStr = (fpsAmount / fpsFrames).ToString("F2", CultureInfo.InvariantCulture);
                fpsAmount = 0f;
                fpsFrames = 0f;
                timeleft += updateGap;
            }
        }

        private void ReadPath()
        {
            var input = World.Input;
            if (input.TouchSupported)
            {
                if (input.TouchCount != 1)
                {
                    return;
                }

                var touch = input.Touches[0];
                if (touch.Phase == Engine.Input.TouchPhase.Ended)
                {
                    CompletePath();
                }
                else if (touch.Phase == Engine.Input.TouchPhase.Moved)
                {
                    AddQuarter(touch.Position);
                }

                return;
            }

            if (input.GetMouseButtonUp(0))
            {
                CompletePath();
            }
            else if (input.GetMouseButton(0))
            {
                AddQuarter(input.MousePosition);
            }
        }

        private void AddQuarter(Vector2 position)
        {
            var quarter = QuarterOf(position, World.Environment.ScreenWidth, World.Environment.ScreenHeight);
            if (triggerXiangXianNow.Count == 0 || triggerXiangXianNow[^1] != quarter)
            {
                triggerXiangXianNow.Add(quarter);
            }
        }

        private void CompletePath()
        {
            try
            {
                if (log2GUI)
                {
                    RunCommand(string.Join(",", triggerXiangXianNow));
                }
                else if (triggerXiangXianNow.SequenceEqual(triggerArr) && triggerArr.Length > 0)
                {
                    ShowAndSwitchLoggingOn();
                }
            }
            finally
            {
                triggerXiangXianNow.Clear();
            }
        }

        private void RunCommand(string path)
        {
            if (!triggerDic.TryGetValue(path, out var chain))
            {
                return;
            }

            // Each registered command runs even when one before it fails.
            foreach (var command in chain.GetInvocationList().Cast<Action<string>>())
            {
                try
                {
                    command(path);
                }
                catch (Exception failure)
                {
                    Err(failure.Message + "\n" + failure.StackTrace);
                }
            }
        }

        private void ShowAndSwitchLoggingOn()
        {
            log2GUI = true;
            log2Console = true;
            World.Settings.SetInt(DoDebugKey, 1);
            World.Settings.SetInt(PopupExceptionKey, 1);
            World.Settings.Save();
            isDebugWorking = true;
            PopupException = true;
            Wrn(PopupSwitchedOnText);
        }

        protected override void OnGui()
        {
            if (PopupException && ExceptionText.Length > 0)
            {
                isOpen = true;
                log2GUI = true;
            }

            if (!isEnabled || !log2GUI)
            {
                return;
            }

            var gui = GuiContext.For(World);
            if (!isOpen)
            {
                if (gui.Button("Open", SizeLimits.AtLeast(100f, 60f)))
                {
                    isOpen = true;
                    scrollPos = new Vector2(scrollPos.X, ScrollToEnd);
                }

                return;
            }

            DrawWindow(gui);
        }

        /// <summary>The window's title, made again only when the sampled rate has changed since it was last drawn.</summary>
        private string WindowTitle()
        {
            if (windowTitle == null || windowTitleFrameRate != frameStr)
            {
                windowTitleFrameRate = frameStr;
                windowTitle = string.Format(CultureInfo.InvariantCulture, "DebugWindow(fps:{0})", frameStr);
            }

            return windowTitle;
        }

        /// <summary>This frame's GUI: the console's parts draw only in its GUI step.</summary>
        private GuiContext Gui => GuiContext.For(World);

        /// <summary>The window's inside, relative to its corner.</summary>
        private RectF Inner => new(offset, offset, windRect.Width - 2f * offset, windRect.Height - 2f * offset);

        private void DrawWindow(GuiContext gui)
        {
            if (!newBarStyle)
            {
                newBarStyle = true;
                gui.Skin.VerticalScrollBar = gui.Skin.VerticalScrollBar with { FixedWidth = WideBarWidth, StretchWidth = true };
                gui.Skin.VerticalThumb = gui.Skin.VerticalThumb with { FixedWidth = WideBarWidth, StretchWidth = true, AlignX = HorizontalAlign.Center };
            }

            DrainPending();
            TrimShownLines();

            windRect = gui.Window(0, windRect, WindowTitle(), drawWindowContent);
        }

        private void DrawWindowContent()
        {
            var gui = Gui;
            gui.Area(Inner, drawConsoleArea);
            gui.DragRegion(screenRect);
        }

        private void DrawConsoleArea()
        {
            var gui = Gui;
            var inner = Inner;
            gui.Gap(10f);
            gui.Row(drawTopButtons);
            gui.Gap(6f);

            // The list is as high as the window's inside, less the row of buttons below it, so that row stays on
            // screen and in reach.
            var listHeight = Math.Max(0f, Math.Min(inner.Height, gui.RemainingSpace - SquareButton.MinHeight));
            scrollPos = gui.ScrollView(scrollPos, inner.Width, listHeight, drawLines);
            gui.Row(drawBottomButtons);
        }

        private void DrawTopButtons()
        {
            var gui = Gui;
            if (gui.Button("Close", SquareButton))
            {
                isOpen = false;
            }

            gui.Gap(5f);
            if (gui.Button("Clear", SquareButton))
            {
                Clear();
            }

            gui.Gap(6f);
            if (gui.Button("Hide", SquareButton))
            {
                log2GUI = false;
            }
        }

        private void DrawBottomButtons()
        {
            var gui = Gui;
            if (gui.Button("Save", new SizeLimits(MinHeight: 60f, MaxWidth: 80f)))
            {
                SaveLines();
            }

            gui.Gap(50f);
            if (gui.Button("Up", SquareButton))
            {
                scrollPos = new Vector2(scrollPos.X, scrollPos.Y - 0.7f * windRect.Height);
            }

            if (gui.Button("Down", SquareButton))
            {
                scrollPos = new Vector2(scrollPos.X, scrollPos.Y + 0.7f * windRect.Height);
            }
        }

        private void DrawLines()
        {
            var gui = Gui;
            var exception = ExceptionText;
            if (exception.Length > 0)
            {
                gui.Label(exception, exceptionStyle);
                return;
            }

            foreach (var line in logInfoList)
            {
                gui.Label(line.msg, line.style);
            }
        }

        /// <summary>
        /// Empties the collected exception text when there is one, else the shown lines. Every change of the shown
        /// lines is made under the queue's lock: a worker thread that logs reads the newest of them there.
        /// </summary>
        internal static void Clear()
        {
            lock (queueLock)
            {
                if (exceptionStr.Length > 0)
                {
                    exceptionStr = string.Empty;
                    return;
                }

                logInfoList.Clear();
            }
        }

        /// <summary>Drops the oldest shown line once there are more than the console keeps.</summary>
        internal static void TrimShownLines()
        {
            lock (queueLock)
            {
                if (logInfoList.Count > MaxShownLines)
                {
                    logInfoList.RemoveAt(0);
                }
            }
        }

        /// <summary>The text that Save writes: the exception text alone, or a header and one line per entry.</summary>
        internal static string SavedLogText(string appId, DateTime now)
        {
            var exception = ExceptionText;
            if (exception.Length > 0)
            {
                return exception;
            }

            var text = new StringBuilder();
            text.Append(appId).Append('\n').Append(now.ToString(CultureInfo.InvariantCulture)).Append("\n\n");
            foreach (var line in logInfoList)
            {
                var kind = line.color == clrErr ? "error:" : line.color == clrWrn ? "warning:" : "log:";
                text.Append(kind).Append('>').Append(line.msg).Append('\n');
            }

            return text.ToString();
        }

        /// <summary>Writes the console's lines to "/log{ticks}.txt" in the app's folder and logs where.</summary>
        internal string SaveLines()
        {
            var environment = World.Environment;
            var now = World.Time.Clock.LocalNow;
            var folder = environment.IsMobilePlatform ? environment.WritableFolder : environment.DataFolder;
            var path = folder + "/log" + now.Ticks.ToString(CultureInfo.InvariantCulture) + ".txt";
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllText(path, SavedLogText(environment.Device.PackageId, now), new UTF8Encoding(false));
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Err(failure.Message);
                return path;
            }

            Log(SavedText + path);
            return path;
        }
    }
}
