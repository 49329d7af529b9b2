namespace Orvane
{
    /// <summary>The logger of the whole client. Its full form (sinks, file, engine hook, console) grows from this.</summary>
    public partial class QsDebuger
    {
        public static void Log(params object?[]? msg) { }
        public static void Wrn(params object?[]? msg) { }
        public static void Err(params object?[]? msg) { }
    }
}
