using System.Text.Json;
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>
/// The diary backup server's settings: "backup.json" in the data folder ({"address", "account", "password"}),
/// each value replaceable by the environment (VEZI_BACKUP_ADDRESS, VEZI_BACKUP_ACCOUNT, VEZI_BACKUP_PASSWORD).
/// None set means no backup server; the password is never printed.
/// </summary>
internal static class BackupSettingsFile
{
    public const string FileName = "backup.json";
    /// <summary>The largest settings file read; three short texts need far less.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static BackupServerSettings? Read(string? folder, Func<string, string?> environment, out string? warning)
    {
        warning = null;
        string? address = null, account = null, password = null;
        var file = folder == null ? null : Path.Combine(folder, FileName);
        if (file != null && LocalFile.KindOf(file) != "missing")
        {
            try
            {
                // Read as the pack's files are: a regular file, through no link, of a bounded size.
                using var doc = JsonDocument.Parse(LocalFile.Read(file, MaxFileBytes) ?? []);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
                address = Text(doc.RootElement, "address");
                account = Text(doc.RootElement, "account");
                password = Text(doc.RootElement, "password");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                warning = $"backup settings '{file}' cannot be read ({(e is IOException ? e.Message : e.GetType().Name)}); no backup server is set up";
                return null;
            }
        }
        address = environment("VEZI_BACKUP_ADDRESS") is { Length: > 0 } a ? a : address;
        account = environment("VEZI_BACKUP_ACCOUNT") is { Length: > 0 } n ? n : account;
        password = environment("VEZI_BACKUP_PASSWORD") is { Length: > 0 } p ? p : password;
        if (address == null && account == null && password == null) return null;
        var settings = BackupServerSettings.Create(address, account, password, out var problem);
        if (settings == null) warning = $"backup settings: {problem}; no backup server is set up";
        return settings;
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v.GetString() : null;
}
