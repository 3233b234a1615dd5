/*
 * Supplies the installation's identifier along with the machine's model, name, operating system
 * and memory. UniqueIdentifier works under s_lock and calls LoadOrCreateIdentifier only when
 * nothing is cached or Application.PersistentDataPath has changed since, so after a folder change
 * it returns the new folder's identifier. Model and Name start from machine values and can be
 * replaced.
 */
using System.Runtime.InteropServices;
using Quarn.Logging;
using Quarn.Storage;

namespace Quarn.AppServices;

/// <summary>Facts about the device the game runs on.</summary>
public static class Device
{
    private const string IdentifierFile = "device-id";
    private static readonly Lock s_lock = new();
    private static string? s_identifier;
    private static string? s_identifierFolder;

    /// <summary>
    /// An identifier that stays the same for this installation: made once and kept in the
    /// persistent data folder.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (s_lock)
            {
                var folder = Application.PersistentDataPath;
                if (s_identifier is not null && s_identifierFolder == folder)
                {
                    return s_identifier;
                }
                s_identifier = LoadOrCreateIdentifier(folder);
                s_identifierFolder = folder;
                return s_identifier;
            }
        }
    }

    public static string Model { get; set; } = ReadModel();

    public static string Name { get; set; } = Environment.MachineName;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// Based on the memory available to the garbage collector, which a container limit can lower;
    /// 8589934592 bytes gives 8192.
    /// </summary>
    public static int SystemMemorySizeMB => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    private static string LoadOrCreateIdentifier(string folder)
    {
        var path = Path.Combine(folder, IdentifierFile);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                // A blank file counts as missing, so a new identifier replaces it.
                if (stored.Length > 0)
                {
                    return stored;
                }
            }
            var created = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(path, created);
            return created;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device identifier could not be stored in {folder}: {e.Message}");
            // String hash codes change with every process; a digest of the machine name does not.
            var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName));
            // Sixteen zeros plus 8 digest bytes as 16 hex digits give 32 characters, the length of
            // a Guid in "N" format. The getter caches this value too, so storage is not tried
            // again until the folder changes or the process restarts.
            return "0000000000000000" + Convert.ToHexStringLower(digest, 0, 8);
        }
    }

    private static string ReadModel()
    {
        try
        {
            const string Dmi = "/sys/devices/virtual/dmi/id/";
            if (File.Exists(Dmi + "product_name"))
            {
                var vendor = File.Exists(Dmi + "sys_vendor") ? File.ReadAllText(Dmi + "sys_vendor").Trim() : string.Empty;
                var product = File.ReadAllText(Dmi + "product_name").Trim();
                // The outer Trim drops the space left when either part is empty: no vendor and
                // product "X1" gives "X1".
                var model = $"{vendor} {product}".Trim();
                if (model.Length > 0)
                {
                    return model;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        // Reached when the product file is absent, both names are blank, or reading failed with a
        // caught exception.
        return $"Desktop {RuntimeInformation.OSArchitecture}";
    }
}
