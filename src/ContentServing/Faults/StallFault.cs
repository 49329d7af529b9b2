/*
 * Holds the exchange open, sending the headers first if afterHeaders is set.
 */
namespace ContentServer;

internal sealed class StallFault(bool afterHeaders) : Fault
{
    internal override Task ApplyAsync(Exchange exchange) =>
        afterHeaders ? exchange.SendHeadersAndHoldAsync() : exchange.HoldAsync();
}
