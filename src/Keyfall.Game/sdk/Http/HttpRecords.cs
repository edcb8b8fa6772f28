/*
 * Plain holders that XHttpClient fills after a successful GET or POST, with header names looked up
 * regardless of case.
 */
namespace Vantor;

public sealed class HttpGetSuccessResult
{
    public string Data = "";
    public Dictionary<string, string> Header = new(StringComparer.OrdinalIgnoreCase);
    public long StatusCode;
}

public sealed class HttpPostSuccessResult
{
    public string Data = "";
    public Dictionary<string, string> Header = new(StringComparer.OrdinalIgnoreCase);
    public long StatusCode;
}
