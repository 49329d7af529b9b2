using Engine.Core;
using Engine.Logging;
using Engine.Native;
using Engine.Native.Java;

namespace Orvane
{
    /// <summary>
    /// One cached handle on the Android activity that hosts the game, and calls of its Java methods that never
    /// let a Java-side failure reach the caller: a failure is logged as an engine error and a call with a result
    /// gives the default instead.
    /// </summary>
    public sealed class QsAndroidBrigde
    {
        private static readonly PerWorldSingleton<QsAndroidBrigde> perWorld = new(static () => new QsAndroidBrigde());

        private IJavaObject? cacheJavaObj;

        private QsAndroidBrigde() => RefreshActivityNow();

        /// <summary>The bridge, made (and the activity looked up) on first use.</summary>
        public static QsAndroidBrigde Singleton => perWorld.Instance;

        /// <summary>Looks the current activity up again and caches it; a failed look-up keeps the old one.</summary>
        public void RefreshActivityNow()
        {
            try
            {
                cacheJavaObj = ReadActivity();
            }
            catch (Exception failure)
            {
                LogFailure(nameof(RefreshActivityNow), failure);
            }
        }

        /// <summary>The cached activity, or a fresh look-up that is not cached; null when the look-up fails.</summary>
        public IJavaObject? GetCurrentActivity(bool fromCache = true)
        {
            if (fromCache)
            {
                return cacheJavaObj;
            }

            try
            {
                return ReadActivity();
            }
            catch (Exception failure)
            {
                LogFailure(nameof(GetCurrentActivity), failure);
                return null;
            }
        }

        public void CallMethod(string method, params object?[] parameters) =>
            Guarded(method, () => Activity().Call(method, parameters));

        public T? CallMethod<T>(string method, params object?[] parameters) =>
            Guarded(method, () => Activity().Call<T>(method, parameters));

        public void CallStaticMethod(string method, params object?[] parameters) =>
            Guarded(method, () => Activity().CallStatic(method, parameters));

        public T? CallStaticMethod<T>(string method, params object?[] parameters) =>
            Guarded(method, () => Activity().CallStatic<T>(method, parameters));

        private static IJavaObject? ReadActivity()
        {
            using var player = NativeSide.For(World.Current).Java.OpenClass(JavaPlayer.ClassName);
            return player.GetStaticField<IJavaObject>(JavaPlayer.CurrentActivityField);
        }

        private static void Guarded(string method, Action call) => Guarded<object?>(method, () =>
        {
            call();
            return null;
        });

        private static T? Guarded<T>(string method, Func<T?> call)
        {
            try
            {
                return call();
            }
            catch (Exception failure)
            {
                LogFailure(method, failure);
                return default;
            }
        }

        private static void LogFailure(string operation, Exception failure) =>
            EngineLog.Write($"QsAndroidBrigde {operation} failed: {failure.GetType().Name}: {failure.Message}",
                failure.StackTrace ?? string.Empty, LogKind.Error);

        private IJavaObject Activity() =>
            cacheJavaObj ?? throw new InvalidOperationException("there is no current Android activity");
    }
}
