/*
 * Answers with a fixed error status and text.
 */
namespace ContentServer;

internal sealed class StatusFault : Fault
{
    private readonly int statusCode;
    private readonly string body;

    public StatusFault(int statusCode, string body)
    {
        // A status such as 600 throws an ArgumentException subtype here, which
        // FaultOption.TryParse reports as its error text.
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 400);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        ArgumentNullException.ThrowIfNull(body);
        this.statusCode = statusCode;
        this.body = body;
    }

    internal override Task ApplyAsync(Exchange exchange) => exchange.AnswerWithStatusAsync(statusCode, body);
}
