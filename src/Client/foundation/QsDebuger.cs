using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Graphics;
using Engine.ImmediateGui;
using Engine.Logging;

namespace Orvane
{
    /// <summary>
    /// The logger of the whole client and of the game-logic module. <see cref="Log"/>, <see cref="Wrn"/> and
    /// <see cref="Err"/> join their values into one line and send it to the engine console (when echo is on), to
    /// the hidden debug console's line list and, while logging works, to a daily file in the writable folder. The
    /// same class is the debug console's component; its one instance lives on "[DebugerInstance]".
    /// </summary>
    public partial class QsDebuger : SceneComponent
    {
        public const string DoDebugKey = "Debuger_doDebug";
        public const string PopupExceptionKey = "Debuger_popupException";
        public const string InstanceObjectName = "[DebugerInstance]";

        /// <summary>Lines kept waiting for the console at most; the oldest go first when a burst exceeds it.</summary>
        internal const int MaxPendingLines = 4096;

        /// <summary>Collected exception text kept at most (characters); the newest text is kept.</summary>
        internal const int MaxExceptionChars = 64 * 1024;

        /// <summary>Log files younger than this many days stay.</summary>
        internal const int KeepLogDays = 7;

        public static readonly Color clrErr = new(1f, 0f, 0f, 1f);
        public static readonly Color clrWrn = new(1f, 0.92156863f, 0.015686275f, 1f);
        public static readonly Color clrLog = new(1f, 1f, 1f, 1f);

        private static readonly object fileLockObj = new();
        private static readonly object queueLock = new();
        private static readonly Queue<(string Text, Color Color)> willLogQueue = new();

        /// <summary>The last line put into <see cref="willLogQueue"/>: its newest while it holds any (a queue has no cheap look at its end).</summary>
        private static string? newestQueued;

        private static volatile bool isEnabled = true;
        private static volatile bool isDebugWorking;

        // Per world, as the instance whose making switches it. Only the switches change it, never a line on its
        // way, so a line from one thread cannot take the echo away from another's.
        private static readonly PerWorld<bool> log2ConsoleSlot = new();

        // Per thread, not per world: set while this thread emits a line, so the engine-log echo of that line is
        // not taken in again. The engine calls its log hook on the thread that logged, so one flag per thread is
        // exact, and a worker's engine message is never mistaken for the main thread's echo.
        [ThreadStatic]
        private static bool logLock;

        private static string? cacheLogPath;
        private static string exceptionStr = string.Empty;
        private static QsDebuger? inst;

        /// <summary>A line shown in the console, with its colour and the text style it is drawn with.</summary>
        public sealed class DebugLogInfo
        {
            public DebugLogInfo(string msg, Color color)
            {
                this.msg = msg;
                this.color = color;
                style = LineStyle(color);
            }

            public readonly string msg;
            public readonly Color color;
            public readonly WidgetStyle style;
        }

        /// <summary>Lines shown in the console (main thread only).</summary>
        public static List<DebugLogInfo> logInfoList { get; } = new();

        /// <summary>Whether the debug console is shown.</summary>
        public static bool log2GUI { get; set; }

        /// <summary>Whether exceptions open the console by themselves.</summary>
        public static bool PopupException { get; set; }

        /// <summary>The master switch; hides the component's own enabled flag on purpose, as the logger's API.</summary>
        public static new bool Enabled
        {
            get => isEnabled;
            set
            {
                isEnabled = value;
                if (value)
                {
                    MakeInstance();
                }
                else if (inst.Alive())
                {
                    Destroy(inst!.Owner);
                }
            }
        }

        /// <summary>Collected exception texts for the console's pop-up.</summary>
        public static string ExceptionText
        {
            get { lock (queueLock) { return exceptionStr; } }
            internal set { lock (queueLock) { exceptionStr = value; } }
        }

        internal static QsDebuger? Instance => inst;

        /// <summary>Whether lines go to the engine console too; with no world running there is no instance to take them, so they do.</summary>
        private static bool log2Console
        {
            get => !World.HasCurrent || log2ConsoleSlot.Value;
            set
            {
                if (World.HasCurrent)
                {
                    log2ConsoleSlot.Value = value;
                }
            }
        }

        public static void Log(params object?[]? msg) => Line(msg, LogKind.Info);

        public static void Wrn(params object?[]? msg) => Line(msg, LogKind.Warning);

        public static void Err(params object?[]? msg) => Line(msg, LogKind.Error);

        /// <summary>
        /// A warning for the log file and the hidden console only, not echoed to the process console: for
        /// warnings that a platform gives on every start by design, which would drown the ones worth reading.
        /// </summary>
        internal static void WrnToLogOnly(params object?[]? msg) => Line(msg, LogKind.Warning, echo: false);

        /// <summary>
        /// An error line for the log file and the hidden console only: for a fault the engine has already put on
        /// the process console before this logger was hooked, so that it is reported there once.
        /// </summary>
        internal static void ErrToLogOnly(params object?[]? msg) => Line(msg, LogKind.Error, echo: false);

        /// <summary>Switches logging on for this and every later run (the setting stays at 1).</summary>
        public static void SetWorking()
        {
            if (!isEnabled)
            {
                return;
            }

            MakeInstance();
            if (inst == null)
            {
                return;
            }

            World.Current.Settings.SetInt(DoDebugKey, 1);
            isDebugWorking = true;
            log2Console = true;
        }

        public static bool IsWorking() => isDebugWorking;

        /// <summary>The engine log hook: engine messages and uncaught exceptions become lines of this logger.</summary>
        public static void OnSystemLog(string logString, string stackTrace, LogKind type)
        {
            if (logLock)
            {
                return;
            }

            // An engine message is not echoed back to the engine: its lines say so themselves, rather than the
            // echo being switched off for every thread while the hook runs.
            var kind = type is LogKind.Warning or LogKind.Info ? type : LogKind.Error;
            Line(logString, kind, echo: false);
            if (kind == LogKind.Error)
            {
                if (logString.Contains("Exception", StringComparison.Ordinal))
                {
                    Line(stackTrace, kind, echo: false);
                }

                if (PopupException)
                {
                    AppendException(logString, stackTrace);
                }
            }
        }

        /// <summary>
        /// Joins values as the log line: their own text, null as "Null", separated by ","; numbers in the
        /// invariant culture, fractions rounded to thousandths (durations to the millisecond), so a line reads the
        /// same on every device and the separator stays unambiguous.
        /// </summary>
        public static string Join(object?[]? msg)
        {
            if (msg == null)
            {
                return "Null";
            }

            var builder = new StringBuilder();
            for (var i = 0; i < msg.Length; i++)
            {
                if (i > 0)
                {
                    builder.Append(',');
                }

                builder.Append(msg[i] switch
                {
                    null => "Null",
                    float fraction => LogNumbers.Rounded(fraction),
                    double fraction => LogNumbers.Rounded(fraction),
                    IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
                    var value => value.ToString(),
                });
            }

            return builder.ToString();
        }

        /// <summary>Moves the lines waiting for the console into the shown list (the console's GUI pass does this).</summary>
        internal static void DrainPending()
        {
            lock (queueLock)
            {
                while (willLogQueue.Count > 0)
                {
                    var (text, color) = willLogQueue.Dequeue();
                    logInfoList.Add(new DebugLogInfo(text, color));
                }
            }
        }

        internal static int PendingCount
        {
            get { lock (queueLock) { return willLogQueue.Count; } }
        }

        /// <summary>Forgets every process-wide state, as at a fresh start (tests).</summary>
        internal static void ResetState()
        {
            if (inst.Alive())
            {
                isEnabled = false;
                Destroy(inst!.Owner);
            }

            inst = null;
            isEnabled = true;
            isDebugWorking = false;
            log2Console = false;
            log2GUI = false;
            PopupException = false;
            cacheLogPath = null;
            logFileFailing = false;
            lock (queueLock)
            {
                willLogQueue.Clear();
                exceptionStr = string.Empty;
                logInfoList.Clear();
            }
        }

        protected override void OnDestroyed()
        {
            if (inst == this)
            {
                if (isEnabled)
                {
                    isEnabled = false;
                }

                inst = null;
            }
        }

        /// <summary>
        /// One line of its kind: info and warning lines only while logging works (returning before the values are
        /// even joined), error lines always.
        /// </summary>
        private static void Line(object?[]? msg, LogKind kind, bool echo = true)
        {
            if (Keeps(kind))
            {
                Emit(Join(msg), kind, echo);
            }
        }

        /// <summary>A line that is text already (the engine's messages), taken without an array of values.</summary>
        private static void Line(string text, LogKind kind, bool echo)
        {
            if (Keeps(kind))
            {
                Emit(text, kind, echo);
            }
        }

        private static bool Keeps(LogKind kind) => kind == LogKind.Error || (isEnabled && isDebugWorking);

        private static void Emit(string line, LogKind kind, bool echo)
        {
            var (color, fileKind) = kind switch
            {
                LogKind.Error => (clrErr, "err"),
                LogKind.Warning => (clrWrn, "wrn"),
                _ => (clrLog, "log"),
            };
            MakeInstance();
            logLock = true;
            try
            {
                if (log2Console && echo)
                {
                    EngineLog.Write(line, string.Empty, kind);
                }

                Enqueue(line, color);
                if (isDebugWorking)
                {
                    AppendToFile(fileKind, line);
                }
            }
            finally
            {
                logLock = false;
            }
        }

        private static void Enqueue(string line, Color color)
        {
            lock (queueLock)
            {
                string? newest = willLogQueue.Count > 0 ? newestQueued : null;
                if (newest == null && logInfoList.Count > 0)
                {
                    newest = logInfoList[^1].msg;
                }

                if (line == newest)
                {
                    return;
                }

                if (willLogQueue.Count >= MaxPendingLines)
                {
                    willLogQueue.Dequeue();
                }

                willLogQueue.Enqueue((line, color));
                newestQueued = line;
            }
        }

        private static void AppendException(string text, string stack)
        {
            lock (queueLock)
            {
                exceptionStr = exceptionStr.Length == 0
                    ? text + "\n" + stack
                    : exceptionStr + "\n" + text + "\n" + stack;
                if (exceptionStr.Length > MaxExceptionChars)
                {
                    exceptionStr = exceptionStr[^MaxExceptionChars..];
                }
            }
        }

        /// <summary>Makes the one instance when logging is enabled and none exists (main thread only).</summary>
        private static void MakeInstance()
        {
            if (!isEnabled || inst != null)
            {
                return;
            }

            if (!World.HasCurrent || !World.Current.Environment.IsPlaying)
            {
                log2Console = true;
                return;
            }

            var world = World.Current;
            if (!world.MainContext.IsMainThread)
            {
                // Scene objects belong to the main thread; a line from a worker waits for the main thread's own.
                return;
            }

            isDebugWorking = world.Settings.GetInt(DoDebugKey, -1) > 0;
            PopupException = world.Settings.GetInt(PopupExceptionKey, -1) > 0;
            cacheLogPath = null;

            var holder = new SceneObject(InstanceObjectName);
            holder.KeepAcrossSceneLoads();
            inst = holder.AddComponent<QsDebuger>();
            inst.InitConsole();
            log2Console = false;
            PurgeOldLogs(LogFolder(), world.Time.Clock.LocalNow);
        }

        /// <summary>Sets up the console's rectangles and opening path; the console part fills it in.</summary>
        partial void InitConsole();

        /// <summary>Whether the last append to the log file failed; a failure streak is reported once.</summary>
        private static volatile bool logFileFailing;

        // The writer of the daily files in the log folder, each world's own.
        private static readonly PerWorld<DailyLogFile?> logFiles = new();

        private static string LogFolder() =>
            cacheLogPath ??= World.Current.Environment.WritableFolder + "/logs/";

        private static void AppendToFile(string kind, string line)
        {
            try
            {
                if (!World.HasCurrent)
                {
                    return;
                }

                var now = World.Current.Time.Clock.LocalNow;
                lock (fileLockObj)
                {
                    var folder = LogFolder();
                    var logFile = logFiles.Value;
                    if (logFile == null || logFile.Folder != folder)
                    {
                        logFiles.Value = logFile = new DailyLogFile(folder);
                    }

                    logFile.Append(kind, now, line);
                }

                logFileFailing = false;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Full or read-only storage: the line still reached the console; a log must never break its caller.
                // A full disk fails every line, so the failure is told once until an append succeeds again.
                if (log2Console && !logFileFailing)
                {
                    Console.Error.WriteLine("log file append failed: " + failure.Message);
                }

                logFileFailing = true;
            }
        }

        internal static string LogFileName(DateTime day) =>
            string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}.log", day.Year, day.Month, day.Day);

        /// <summary>Deletes log files 7 or more days old; names that are no valid date are left alone.</summary>
        internal static void PurgeOldLogs(string folder, DateTime now)
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var file in Directory.GetFiles(folder))
            {
                var parts = Path.GetFileNameWithoutExtension(file).Split('-');
                if (parts.Length != 3)
                {
                    continue;
                }

                var year = ParseOrZero(parts[0]);
                var month = ParseOrZero(parts[1]);
                var day = ParseOrZero(parts[2]);
                if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
                {
                    continue;
                }

                if ((now - new DateTime(year, month, day)).TotalDays >= KeepLogDays)
                {
                    try
                    {
                        File.Delete(file);
                    }
                    catch (IOException)
                    {
                    }
                    catch (UnauthorizedAccessException)
                    {
                    }
                }
            }
        }

        private static int ParseOrZero(string text) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }
}
