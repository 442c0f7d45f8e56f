namespace Whirlbrawl.Engine.Services;

/// <summary>
/// This installation's id: a random id made at the first launch and kept in the file
/// <see cref="FileName"/> of the data directory, so the attribution service hears of an
/// install once and the analytics service can tell players apart without knowing who they
/// are. Not drawn from the game's random source.
/// </summary>
public static class InstallId
{
    public const string FileName = "install-id";

    /// <summary>
    /// The stored id, or a new one written for next time. Null <paramref name="dataDirectory"/>:
    /// an id for this run only. <paramref name="persisted"/> is false when the id could not be
    /// kept (so an install request made with it would repeat at every launch).
    /// </summary>
    public static string Load(string? dataDirectory, out bool persisted, Action<string>? warn = null)
    {
        if (dataDirectory == null)
        {
            persisted = false;
            return NewId();
        }

        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path) && Guid.TryParseExact(Storage.DataFile.ReadCappedText(path, ServiceSettings.MaxFileBytes).Trim(), "N", out var stored))
            {
                persisted = true;
                return stored.ToString("N");
            }

            string id = NewId();
            Storage.DataFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(id + "\n"));
            persisted = true;
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"The install id in {path} cannot be kept ({e.Message}); attribution sends no install this run.");
            persisted = false;
            return NewId();
        }
    }

    private static string NewId() => Guid.NewGuid().ToString("N");
}
