namespace ContentServer;

/// <summary>A fault that is one answer of the exchange (an endless body, a lying length, a redirect loop).</summary>
internal sealed class ExchangeFault(Func<Exchange, Task> answer) : Fault
{
    internal override Task ApplyAsync(Exchange exchange) => answer(exchange);
}
