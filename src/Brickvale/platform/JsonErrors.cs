using System.Text.Json;

namespace Brickvale.Platform;

/// <summary>How the game's file readers report a file that is not JSON at all: the line as the place, the parser's words as the problem.</summary>
public static class JsonErrors
{
    public static string Place(JsonException ex) => $"line {(ex.LineNumber ?? 0) + 1}";

    /// <summary>The parser's message without its own position and path, which <see cref="Place"/> gives more plainly.</summary>
    public static string Problem(JsonException ex) => ex.Message.Split(" LineNumber")[0].Split(" Path:")[0];
}
