namespace Orvane
{
    /// <summary>
    /// Load priority of a resource request. The value is also the engine priority of the asynchronous bundle and
    /// asset loads it starts. Only 2 to 5 are accepted on the request road; anything else, <see cref="Slow"/>
    /// included, runs as <see cref="Async"/>.
    /// </summary>
    public enum ResPriority
    {
        Slow = 1,
        Frame = 2,
        Async = 3,

        /// <summary>Every stage of the load finishes inside the call.</summary>
        Sync = 4,
    }
}
