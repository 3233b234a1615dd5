using System.CommandLine;

namespace Shell.Tools.Signing;

/// <summary>The `shell-tool keygen` command: a new update-signing key pair.</summary>
public static class KeygenCommand
{
    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "Folder for update-signing.key (private, mode 0600) and update-signing.pub.", Required = true };
        var command = new Command("keygen", "Makes an ECDSA P-256 key pair for signing hot updates (build --sign-key).") { output };
        command.SetAction(parse =>
        {
            try
            {
                var (key, pub) = Write(parse.GetValue(output)!);
                Console.WriteLine($"Wrote {key} (keep it private) and {pub}");
                Console.WriteLine($"Package setting {UpdateSignature.PublicKeySetting} = {File.ReadAllText(pub).Trim()}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("shell-tool keygen: " + e.Message);
                return 1;
            }
        });
        return command;
    }

    /// <summary>Writes a new key pair into <paramref name="dir"/> (made when missing).</summary>
    /// <returns>The paths of the private and the public key file.</returns>
    /// <exception cref="IOException">A key file is there already (never overwritten: the old key may be the only copy), or the folder cannot be written.</exception>
    public static (string PrivateKey, string PublicKey) Write(string dir)
    {
        var full = Path.GetFullPath(dir);
        var privatePath = Path.Combine(full, SigningKey.PrivateKeyFileName);
        var publicPath = Path.Combine(full, SigningKey.PublicKeyFileName);
        foreach (var path in new[] { privatePath, publicPath })
        {
            if (File.Exists(path))
                throw new IOException($"'{path}' exists: a signing key is never overwritten (move it away first if a new key is wanted)");
        }
        Directory.CreateDirectory(full);
        using var key = SigningKey.Create();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Created with its mode, never readable by others in between; CreateNew refuses a file that appeared meanwhile.
        using (var file = new StreamWriter(privatePath, new System.Text.UTF8Encoding(false), options))
            file.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        File.WriteAllText(publicPath, SigningKey.PublicKeyText(key) + "\n");
        return (privatePath, publicPath);
    }
}
