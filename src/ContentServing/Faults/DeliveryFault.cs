namespace ContentServer;

/// <summary>The real answer, sent in a damaged way (cut short, wrong bytes, trickled).</summary>
internal sealed class DeliveryFault(Delivery delivery) : Fault
{
    internal override Task ApplyAsync(Exchange exchange) => exchange.AnswerAsync(delivery);
}
