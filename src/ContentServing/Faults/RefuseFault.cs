/*
 * Aborts the exchange at once, so the client receives no answer.
 */
namespace ContentServer;

internal sealed class RefuseFault : Fault
{
    internal override Task ApplyAsync(Exchange exchange)
    {
        exchange.Abort();
        return Task.CompletedTask;
    }
}
