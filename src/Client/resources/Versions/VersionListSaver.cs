using System.Globalization;
using System.Text;
using Engine.Json;
using Engine.Time;

namespace Orvane
{
    /// <summary>
    /// The save side of the bundle version lists: its own copies of the local and server lists, changed only by
    /// the change records handed to it, and written to "local.conf" and "server.conf" after every hand-over. Work
    /// runs one hand-over at a time under its lock. Each list is replaced atomically, so a failed save leaves the
    /// previous complete list in place; the failure is appended to the error log beside "local.conf".
    /// </summary>
    internal sealed class VersionListSaver
    {
        public const string ErrorLogSuffix = "_errLog";

        private static readonly CompositeFormat FailureText = CompositeFormat.Parse("时间:{0}\nab列表写入失败，已删除重新下载\nMessage:{1}\nStackTrace:{2}\n\n");

        private readonly object wirteLockObj = new();
        private readonly JNode jsonLocalSave;
        private readonly JNode jsonServerSave;
        private readonly string localPath;
        private readonly string serverPath;
        private readonly IClock clock;
        private readonly Action<JNode, string> writeList;

        public VersionListSaver(JNode localSave, JNode serverSave, string localPath, string serverPath, IClock clock, Action<JNode, string> writeList)
        {
            jsonLocalSave = localSave;
            jsonServerSave = serverSave;
            this.localPath = localPath;
            this.serverPath = serverPath;
            this.clock = clock;
            this.writeList = writeList;
        }

        /// <summary>Applies one array of change records and writes both lists.</summary>
        public void saveBackThread(object? param)
        {
            if (param is not JNode records)
            {
                return;
            }

            lock (wirteLockObj)
            {
                foreach (var record in records.Elements)
                {
                    var name = record["name"].AsString;
                    switch (record["type"].AsInt)
                    {
                        case 1:
                            jsonServerSave[name] = record["ver"].AsLong;
                            break;
                        case 2:
                            jsonServerSave.Remove(name);
                            jsonLocalSave[name] = record["ver"].AsLong;
                            break;
                    }
                }

                try
                {
                    writeList(jsonLocalSave, localPath);
                    writeList(jsonServerSave, serverPath);
                }
                catch (Exception failure)
                {
                    AppendFailure(failure);
                }
            }
        }

        /// <summary>Copies of the save lists (tests).</summary>
        internal (JNode Local, JNode Server) Snapshot()
        {
            lock (wirteLockObj)
            {
                return (JNode.Parse(jsonLocalSave.ToJson()), JNode.Parse(jsonServerSave.ToJson()));
            }
        }

        private void AppendFailure(Exception failure)
        {
            try
            {
                var text = string.Format(CultureInfo.InvariantCulture, FailureText, clock.LocalNow.ToString(CultureInfo.InvariantCulture), failure.Message, failure.StackTrace);
                File.AppendAllText(localPath + ErrorLogSuffix, text);
            }
            catch (Exception)
            {
                // Nothing is left to report the failure to; the lists on disk are the previous ones.
            }
        }
    }
}
