/*
 * Plain data for a successful reply; result may be null.
 */
namespace Vorpin.Stubs;

public sealed class StubResponse
{
    public int id;
    public string jsonrpc = "2.0";
    public object? result;
}
