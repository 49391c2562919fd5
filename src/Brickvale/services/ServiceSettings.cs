using System.Text.Json;
using Brickvale.Platform;
using Brickvale.Platform.Scenes;
using Brickvale.Platform.Services;

namespace Brickvale.Services;

/// <summary>
/// The addresses the game may open, from content/settings/services.json: the page where a player rates the game
/// (prefix and application id) and the feedback mail address. Each is checked when read; a bad one is reported
/// with the file and the key and left empty, so its button does nothing rather than open something else.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    public string StoreListingLinkPrefix { get; private set; } = "";
    public string ApplicationId { get; private set; } = "";
    public string FeedbackAddress { get; private set; } = "";

    /// <summary>The rating page: the prefix followed by the escaped application id; empty when either is unusable.</summary>
    public string StoreListingLink =>
        StoreListingLinkPrefix.Length > 0 && ApplicationId.Length > 0 ? StoreListingLinkPrefix + SafeLinks.Escape(ApplicationId) : "";

    public static ServiceSettings Of(Game game) => game.Service(g => Load(Path.Combine(ContentPaths.Root, "settings", FileName), g.Log));

    public static ServiceSettings Load(string file, Log log)
    {
        var settings = new ServiceSettings();
        if (!File.Exists(file)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            string Read(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

            var prefix = Read("storeListingLinkPrefix");
            if (prefix.Length > 0 && SafeLinks.Https(prefix + "x") is null) log.Warning($"{file}: storeListingLinkPrefix: not an https address");
            else settings.StoreListingLinkPrefix = prefix;
            settings.ApplicationId = Read("applicationId");
            var mail = Read("feedbackAddress");
            if (mail.Length > 0 && SafeLinks.MailAddress(mail) is null) log.Warning($"{file}: feedbackAddress: not a plain mail address");
            else settings.FeedbackAddress = mail;
        }
        catch (JsonException ex)
        {
            log.Warning($"{file}: bad JSON: {ex.Message}");
        }
        return settings;
    }
}
