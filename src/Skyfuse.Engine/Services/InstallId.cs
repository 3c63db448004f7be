using System.Security.Cryptography;
using System.Text;

namespace Skyfuse.Engine;

/// <summary>
/// The anonymous id of one install, sent with the analytics so a collector can tell players apart without
/// knowing who they are: random, kept in <c>install-id</c> in the data folder, and replaced by a new one
/// whenever the player resets it.
/// </summary>
public static class InstallId
{
    public const string FileName = "install-id";

    public static string Load(string dataDir, DataFiles files = null)
    {
        files ??= DataFiles.Disk;
        var path = Path.Combine(dataDir, FileName);
        if (files.Exists(path))
        {
            try
            {
                var text = Encoding.ASCII.GetString(files.ReadSmallFile(path, 256)).Trim();
                if (IsValid(text)) return text;
                Log.Warn($"analytics: {path} holds no install id; a new one is made");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warn($"analytics: {path} cannot be read ({e.Message}); a new install id is made");
            }
        }
        return Reset(dataDir, files);
    }

    /// <summary>A new id, kept from now on; the old one is forgotten.</summary>
    public static string Reset(string dataDir, DataFiles files = null)
    {
        files ??= DataFiles.Disk;
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try { files.WriteAtomically(Path.Combine(dataDir, FileName), Encoding.ASCII.GetBytes(id + "\n")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"analytics: cannot keep the install id in {dataDir} ({DataFiles.Reason(e)}); this run uses a new one");
        }
        return id;
    }

    static bool IsValid(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);
}
