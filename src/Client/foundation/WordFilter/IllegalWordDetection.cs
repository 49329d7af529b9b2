using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine.Core;
using Engine.Time;

namespace Orvane
{
    /// <summary>
    /// Finds the words of a forbidden-word list in player text and masks them. Per-character tables reject most
    /// positions after one or two look-ups, and characters of <see cref="SkipList"/> may sit between the letters of
    /// a word without hiding it.
    /// A build works on a copy of the tables and publishes it whole when it is done, and every search works on the
    /// tables it found when it began with a scratch buffer of its own thread, so searches on several threads and a
    /// build on a background task never see each other's half-made state.
    /// </summary>
    public static partial class IllegalWordDetection
    {
        private const char DefaultMask = '*';

        // The start cache holds min(8, length): 8 stands for every length from 8 on.
        private const int FullStart = 8;

        private static readonly BitArray SkipBitArray = BuildSkipBits();

        // The pause of the build worker between its passes; a build waits at most this long to begin.
        private const int BuildWorkerPause = 10;

        private static readonly PerWorld<WordFilterState> States = new(static world => new WordFilterState(world.Time.Clock), end: static state => state.Worker?.Stop());

        // A search's scratch space belongs to its thread, whichever world the search is for.
        [ThreadStatic]
        private static char[]? dectectedBuffer;

        /// <summary>The build started last on the build worker, for tests that need to wait for it.</summary>
        internal static Task LatestBuild => States.Value.LatestBuild;

        /// <summary>Adds the words of column <paramref name="badIdx"/> of a binary word table, on a background task unless told otherwise.</summary>
        public static void Init(byte[]? badData, int badIdx = 1, bool backThread = true)
        {
            if (badData is null || badData.Length < XBuffer.intSize)
            {
                return;
            }

            Start(() => IllegalWordTableReader.ReadWords(badData, badIdx), backThread);
        }

        /// <summary>Adds the words of an array, on a background task unless told otherwise.</summary>
        public static void Init(string[]? badwords, bool backThread = true)
        {
            if (badwords is null || badwords.Length == 0)
            {
                return;
            }

            Start(() => badwords, backThread);
        }

        /// <summary>
        /// Fills <paramref name="findResult"/> with the start index of every word found and the number of text
        /// characters it covers. Returns true only when <paramref name="returnWhenFindFirst"/> is set and a word was found.
        /// </summary>
        public static bool DetectIllegalWords(string? text, bool returnWhenFindFirst, out Dictionary<int, int> findResult)
        {
            findResult = new Dictionary<int, int>();
            if (string.IsNullOrEmpty(text))
            {
                return false;
            }

            var current = Volatile.Read(ref States.Value.Tables);
            var searched = EnsuranceLower(text) ? text.ToLowerInvariant() : text;
            return Search(current, searched, returnWhenFindFirst, findResult, ScratchBuffer(current.MaxWordLength));
        }

        public static bool HasBlockWords(string? text) => DetectIllegalWords(text, true, out _);

        /// <summary>The text with every character of a found word replaced by the mask; the same string when nothing is found.</summary>
        [return: NotNullIfNotNull(nameof(text))]
        public static string? Filter(string? text, char mask = DefaultMask)
        {
            DetectIllegalWords(text, false, out var found);
            if (found.Count == 0)
            {
                return text;
            }

            var masked = text!.ToCharArray();
            foreach (var (start, covered) in found)
            {
                masked.AsSpan(start, Math.Min(covered, masked.Length - start)).Fill(mask);
            }

            return new string(masked);
        }

        /// <summary>The text with ASCII A-Z turned into a-z and every other character kept.</summary>
        public static string OriginalToLower(string text)
        {
            if (!EnsuranceLower(text))
            {
                return text;
            }

            return string.Create(text.Length, text, static (span, source) =>
            {
                for (var i = 0; i < span.Length; i++)
                {
                    var c = source[i];
                    span[i] = char.IsAsciiLetterUpper(c) ? (char)(c | 0x20) : c;
                }
            });
        }

        /// <summary>True when the text holds an ASCII capital A-Z.</summary>
        public static bool EnsuranceLower(string text) => text.AsSpan().IndexOfAnyInRange('A', 'Z') >= 0;

        /// <summary>Forgets every word; for tests.</summary>
        internal static void Reset()
        {
            var state = States.Value;
            lock (state.BuildLock)
            {
                Volatile.Write(ref state.Tables, IllegalWordTables.CreateEmpty());
            }
        }

        private static void Start(Func<IReadOnlyList<string>> source, bool backThread)
        {
            var state = States.Value;
            if (!backThread)
            {
                BuildLogged(state, source);
                return;
            }

            var built = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            state.LatestBuild = built.Task;
            if (state.Worker == null)
            {
                state.Worker = new QsThreadHandler(BuildWorkerPause);
                state.Worker.Start(0);
            }

            state.Worker.PushHandler(_ =>
            {
                BuildLogged(state, source);
                built.SetResult();
            }, null);
        }

        private static void BuildLogged(WordFilterState state, Func<IReadOnlyList<string>> source)
        {
            try
            {
                Build(state, source);
            }
            catch (Exception e)
            {
                QsDebuger.Err(e.ToString());
            }
        }

        private static void Build(WordFilterState state, Func<IReadOnlyList<string>> source)
        {
            // Builds queue up here, so each starts from every word of those before it.
            lock (state.BuildLock)
            {
                var started = state.Clock.Seconds;
                var next = Volatile.Read(ref state.Tables).Copy();
                var sawWord = false;
                var added = 0;
                foreach (var word in source())
                {
                    if (string.IsNullOrEmpty(word))
                    {
                        continue;
                    }

                    sawWord = true;
                    if (next.Add(OriginalToLower(word)))
                    {
                        added++;
                    }
                }

                if (!sawWord)
                {
                    throw new InvalidOperationException("The sensitive-word list holds no word.");
                }

                Volatile.Write(ref state.Tables, next);
                QsDebuger.Log(string.Format(
                    CultureInfo.InvariantCulture, "敏感词初始化耗时:{0}ms, 有效数量:{1}", (long)((state.Clock.Seconds - started) * 1000), added));
            }
        }

        private static bool Search(IllegalWordTables t, string text, bool returnWhenFindFirst, Dictionary<int, int> findResult, char[] buffer)
        {
            var fastCheck = t.fastCheck;
            var fastLength = t.fastLength;
            var startCache = t.startCache;
            var endCache = t.endCache;
            var last = text.Length - 1;

            var p = (fastCheck[text[0]] & 1) == 0 ? 1 : 0;
            while (p < text.Length)
            {
                while ((fastCheck[text[p]] & 1) == 0 && p < last)
                {
                    p++;
                }

                var b = text[p];
                var key = p;
                if (startCache[b] != 0 && (fastLength[b] & 1) != 0)
                {
                    findResult[key] = 1;
                    if (returnWhenFindFirst)
                    {
                        return true;
                    }
                }

                buffer[0] = b;
                var count = 1;
                var skip = 0;
                for (var i = 1; p < last && p + i < text.Length; i++)
                {
                    var c = text[p + i];
                    if (SkipBitArray[c])
                    {
                        skip++;
                        continue;
                    }

                    var d = i - skip;

                    // A candidate longer than the longest word cannot be one, nor can any that grows from it.
                    if ((fastCheck[c] >> Math.Min(d, 7)) == 0 || count >= t.MaxWordLength)
                    {
                        break;
                    }

                    buffer[count++] = c;
                    if ((fastLength[b] >> Math.Min(d - 1, 7)) != 0 && endCache[c])
                    {
                        if (t.wordLookup.Contains(buffer.AsSpan(0, count)))
                        {
                            findResult[key] = i + 1;
                            if (returnWhenFindFirst)
                            {
                                return true;
                            }

                            p += i;
                            break;
                        }
                    }
                    else if (startCache[b] < FullStart && d > startCache[b])
                    {
                        // Past the longest word that starts with b. A full start cache only says "8 or more",
                        // so it must not end the scan: words of ten characters and more would never be found.
                        break;
                    }
                }

                p++;
            }

            return false;
        }

        private static char[] ScratchBuffer(int length)
        {
            var buffer = dectectedBuffer;
            if (buffer is null || buffer.Length < length)
            {
                dectectedBuffer = buffer = new char[Math.Max(length, 16)];
            }

            return buffer;
        }

        private static BitArray BuildSkipBits()
        {
            var bits = new BitArray(65536);
            foreach (var c in SkipList)
            {
                bits[c] = true;
            }

            return bits;
        }

        /// <summary>
        /// A world's word tables, replaced whole by each build under the build lock, the worker its background
        /// builds run on (stopped with the world) and the build started last.
        /// </summary>
        private sealed class WordFilterState(IClock clock)
        {
            public readonly object BuildLock = new();

            /// <summary>The world's clock, which times the builds for the log.</summary>
            public IClock Clock { get; } = clock;
            public IllegalWordTables Tables = IllegalWordTables.CreateEmpty();

            public QsThreadHandler? Worker { get; set; }

            public Task LatestBuild { get; set; } = Task.CompletedTask;
        }
    }
}
