using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Keyfall.ContentBuilder;

public static class Json
{
    /// <summary>Keeps Chinese, Thai and the other scripts readable in the written files.</summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = Encoder,
        WriteIndented = false,
    };

    public static readonly JsonSerializerOptions Pretty = new()
    {
        Encoder = Encoder,
        WriteIndented = true,
    };
}
