/*
 * Turns the versions, channel, settings and static files of a content folder into the loose files
 * that lie beside the bundles, and writes the manifest and the size list. BuildCore calls the
 * readers (ReadSettings, ScrambleKey, ReadVersions) first, since they may refuse the build, and
 * the writers once the bundles are on disk. Output goes through WriteIfChanged or CopyIfChanged,
 * which leave an equal file alone and enter its path in _unchanged or _written. One JsonObject
 * travels from ReadSettings to WriteSettings, which adds the keys the build used. A missing
 * version or channel adds a warning, while a malformed version stops the build.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarn.Assets;

namespace Shell.Tools.Build;

public sealed partial class ContentBuilder
{
    /// <summary>
    /// The same names serve for the sources in the content's Package/ and for the output. The two
    /// version files go into both bundle folders, the channel file into the package's alone.
    /// </summary>
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string ChannelFileName = "channel_name.bytes";
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// Without a byte order mark, so a version or channel file holds nothing but its text.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>
    /// A missing file gives an empty object that WriteSettings can still fill. A file holding an
    /// array, a number or a JSON null is refused, because the cast to JsonObject yields null for
    /// it.
    /// </summary>
    private static JsonObject ReadSettings(string packageSource)
    {
        var path = Path.Combine(packageSource, SettingsFileName);
        if (!File.Exists(path))
            return [];
        try
        {
            return JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                ?? throw new BuildException($"'{path}' must hold one JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read '{path}': {e.Message}", e);
        }
    }

    /// <summary>
    /// The build option wins over the content's settings.json, and blank text gives the default
    /// key. "0x1F" is parsed as hexadecimal and gives 31, "31" gives the same, "256" is refused.
    /// </summary>
    private byte ScrambleKey(JsonObject settings)
    {
        string? text = options.Settings.GetValueOrDefault(BundleScrambling.KeySetting);
        // Looked at just when the option is absent: an option that is present but blank goes
        // straight to the default key. ToString gives the bare text for a JSON string and the
        // digits for a number, so both forms work.
        if (text is null && settings[BundleScrambling.KeySetting] is JsonValue value)
            text = value.ToString();
        if (string.IsNullOrWhiteSpace(text))
            return BundleScrambling.DefaultBuildKey;
        text = text.Trim();
        var ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? int.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var k)
            : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out k);
        // The lower bound matters for hexadecimal too, where "0xFFFFFFFF" parses to -1.
        if (!ok || k is < 0 or > 255)
            throw new BuildException($"setting \"{BundleScrambling.KeySetting}\" must be a number from 0 to 255, found \"{text}\"");
        // Zero cannot be handed on as a key, because the rest of the build reads key 0 as "do not
        // scramble".
        return k == 0 ? BundleScrambling.DefaultBuildKey : (byte)k;
    }

    private void WriteManifest(List<AssetBundleInfo> packageInfos, List<AssetBundleInfo> serverInfos, string bundleDir, string serverBundleDir)
    {
        // The manifest bundle stays plain: the hot update stores it as downloaded.
        WriteIfChanged(Path.Combine(bundleDir, ManifestBundleName), ManifestBytes(packageInfos));
        // The server's manifest also lists the update-only bundles, which the package's must leave
        // out because their files are not there.
        WriteIfChanged(Path.Combine(serverBundleDir, ManifestBundleName), ManifestBytes(serverInfos));
    }

    /// <summary>
    /// The manifest is itself packed as a bundle with a single entry, so it is written in the same
    /// container format as the content.
    /// </summary>
    private static byte[] ManifestBytes(List<AssetBundleInfo> infos)
    {
        var writer = new BundleWriter();
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Create(infos).ToBytes());
        return writer.ToArray();
    }

    /// <summary>
    /// One "name,size" line per bundle, the size in KiB rounded up: 1024 bytes give 1, and 1025
    /// give (1025 + 1023) / 1024 = 2. Ordinal sorting keeps the text the same from build to build,
    /// which WriteIfChanged relies on to leave the file alone.
    /// </summary>
    private void WriteSizeFile(IEnumerable<KeyValuePair<string, BuildState.BundleRecord>> serverBundles, string serverBundleDir)
    {
        var sb = new StringBuilder();
        foreach (var (name, record) in serverBundles.OrderBy(b => b.Key, StringComparer.Ordinal))
            sb.Append(name).Append(',').Append((record.Size + 1023) / 1024).Append('\n');
        WriteIfChanged(Path.Combine(serverBundleDir, SizeFileName), s_utf8.GetBytes(sb.ToString()));
    }

    /// <summary>
    /// Res goes into the package and ServerRes into the server folder. They are equal unless the
    /// server resource version option is set.
    /// </summary>
    private sealed record Versions(string App, string Res, string ServerRes);

    /// <summary>Read and checked before anything is written: a refused server version leaves the output as it was.</summary>
    private Versions ReadVersions(string packageSource)
    {
        var app = Version(options.AppVersion, packageSource, AppVersionFileName, "application");
        var res = Version(options.ResVersion, packageSource, ResVersionFileName, "resource");
        if (options.ServerResVersion is not { } server)
            return new Versions(app, res, res);
        server = server.Trim();
        if (ParseThree(server, exact: true) is not { } serverParts)
            throw new BuildException($"server resource version \"{server}\" is not major.minor.patch");
        // Cannot be null here: Version has already refused a text that ParseThree rejects, or has
        // supplied "1.0.0".
        var packageParts = ParseThree(res, exact: false)!;
        for (var i = 0; i < 3; i++)
        {
            // The first part that differs decides. Server 1.2.0 against package 1.1.9 passes,
            // since 2 > 1 ends the loop before 0 and 9 are compared. Equal versions pass as well.
            if (serverParts[i] != packageParts[i])
            {
                if (serverParts[i] < packageParts[i])
                    throw new BuildException($"server resource version {server} is older than the package's {res}: the package would never take its update");
                break;
            }
        }
        return new Versions(app, res, server);
    }

    private void WriteVersionFiles(Versions versions, string packageSource, string bundleDir, string serverBundleDir)
    {
        WriteIfChanged(Path.Combine(bundleDir, AppVersionFileName), s_utf8.GetBytes(versions.App));
        WriteIfChanged(Path.Combine(bundleDir, ResVersionFileName), s_utf8.GetBytes(versions.Res));
        WriteIfChanged(Path.Combine(serverBundleDir, AppVersionFileName), s_utf8.GetBytes(versions.App));
        WriteIfChanged(Path.Combine(serverBundleDir, ResVersionFileName), s_utf8.GetBytes(versions.ServerRes));
        // Only the file's text is trimmed; a channel from the options is taken as given. An empty
        // option does not fall back to the file but ends in the warning below.
        var channel = options.Channel ?? ReadText(Path.Combine(packageSource, ChannelFileName))?.Trim();
        if (string.IsNullOrEmpty(channel))
            _warnings.Add($"no channel given and no {ChannelFileName} in the content: the package has no channel file");
        else
            WriteIfChanged(Path.Combine(bundleDir, ChannelFileName), s_utf8.GetBytes(channel));
    }

    private string Version(string? given, string packageSource, string fileName, string what)
    {
        // Null means neither source exists, which gives the default. An empty file is not null, so
        // it fails the check below and stops the build.
        var text = given ?? ReadText(Path.Combine(packageSource, fileName))?.Trim();
        if (text is null)
        {
            _warnings.Add($"no {what} version given and no {fileName} in the content: using 1.0.0");
            return "1.0.0";
        }
        if (ParseThree(text, exact: false) is null)
            throw new BuildException($"{what} version \"{text}\" is not major.minor.patch");
        // Returned whole, so a fourth part that the check passed over still reaches the version
        // file.
        return text;
    }

    // The first three numbers of a version; with exact, there must be no fourth.
    private static int[]? ParseThree(string text, bool exact)
    {
        // Without exact, whatever follows the third part is not examined, so "1.2.3.beta" gives 1,
        // 2, 3.
        var parts = text.Split('.');
        if (parts.Length < 3 || (exact && parts.Length != 3))
            return null;
        var numbers = new int[3];
        for (var i = 0; i < 3; i++)
        {
            // These styles allow blanks but no sign, so "1.-2.3" gives null, as does a part too
            // large for an int.
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out numbers[i]))
                return null;
        }
        return numbers;
    }

    /// <summary>
    /// Files at the top of Package/ ship in the streaming bundle folder (version files, server URL
    /// file); its folders (DontAB/) ship beside it; settings.json goes to the package root.
    /// </summary>
    private void CopyPackageFiles(string packageSource, string contentReal, string bundleDir)
    {
        // These files are written by WriteVersionFiles and WriteSettings from the options as well
        // as the content. Copying them here, after the version files are written, would put the
        // content's values back over the chosen ones.
        var skip = new HashSet<string>(StringComparer.Ordinal) { AppVersionFileName, ResVersionFileName, ChannelFileName, SettingsFileName };
        try
        {
            foreach (var file in ContentFiles.List(packageSource, contentReal))
            {
                var rel = file.RelativePath;
                if (Path.GetFileName(rel).StartsWith('.'))
                    continue;
                var topLevel = !rel.Contains('/');
                if (topLevel && skip.Contains(rel))
                    continue;
                // "list.txt" lands in the package's bundle folder, while "DontAB/a.bin" keeps its
                // relative path below the package folder.
                var target = topLevel ? Path.Combine(bundleDir, rel) : Path.Combine(options.PackageDir, rel);
                CopyIfChanged(file.FullPath, target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot copy the package files of '{packageSource}': {e.Message}", e);
        }
    }

    /// <summary>The server folder's own bundle folder is the build's: static files may not reach into it.</summary>
    private static void CheckServerSource(string serverSource)
    {
        // BuildCore runs this check before it writes, and a plain file of that name is refused as
        // well, since it would take the place of the bundle folder.
        var reserved = Path.Combine(serverSource, ManifestBundleName);
        if (Directory.Exists(reserved) || File.Exists(reserved))
            throw new BuildException($"'{reserved}': the build writes the server's {ManifestBundleName}/ itself; put static files for the update server elsewhere in Server/");
    }

    /// <summary>
    /// Server/ is copied into the server folder as it is (pictures, notices, anything the game
    /// fetches from the update server); what is gone from it since the last build is removed.
    /// </summary>
    private void CopyServerFiles(string serverSource, string contentReal, BuildState state, BuildState nextState)
    {
        try
        {
            if (Directory.Exists(serverSource))
            {
                // The order also becomes the order of ServerFiles in the saved state, so sorting
                // keeps that list stable.
                foreach (var file in ContentFiles.List(serverSource, contentReal).OrderBy(f => f.RelativePath, StringComparer.Ordinal))
                {
                    var rel = file.RelativePath;
                    // A leading dot in any part of the path leaves the file out, so "a/.b/c.txt"
                    // is not copied.
                    if (rel.Split('/').Any(part => part.StartsWith('.')))
                        continue;
                    // WriteUpdateConfiguration generates this file later in the build. As it is
                    // not added to ServerFiles, a copy recorded by the last build is deleted below
                    // before the generated one is written.
                    if (options.BaseUrl is not null && rel == Shell.Tools.UpdateServer.UpdateConfiguration.RelativePath)
                    {
                        _warnings.Add($"'{file.FullPath}' is not copied: --base-url makes the server's update configuration");
                        continue;
                    }
                    CopyIfChanged(file.FullPath, Path.Combine(options.ServerDir, rel));
                    nextState.ServerFiles.Add(rel);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot copy the server files of '{serverSource}': {e.Message}", e);
        }
        // With Server/ gone altogether this set is empty, and each file the last build recorded
        // becomes a candidate for removal. If the last build copied a.png and b.png and this one
        // only a.png, b.png is deleted.
        var kept = nextState.ServerFiles.ToHashSet(StringComparer.Ordinal);
        var serverRoot = Path.GetFullPath(options.ServerDir);
        foreach (var rel in state.ServerFiles.Where(r => !kept.Contains(r)))
        {
            // The state is a file on disk: a name in it must not reach out of the folder or into the bundles.
            var path = Path.GetFullPath(Path.Combine(serverRoot, rel));
            // GetFullPath has resolved any ".." by now. The separator belongs to the prefix:
            // without it a sibling such as "server2" would count as lying inside "server".
            if (!path.StartsWith(serverRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || rel.StartsWith(ManifestBundleName + "/", StringComparison.Ordinal))
                continue;
            TryDelete(path);
        }
    }

    /// <summary>
    /// Changes the object it is given, so the keys the build used replace those from the content.
    /// It must get the same key the bundles were scrambled with.
    /// </summary>
    private void WriteSettings(JsonObject settings, byte key, ECDsa? signingKey)
    {
        // Stored as a number whatever form it was given in: "0x1F" comes out as 31.
        if (key != 0)
            settings[BundleScrambling.KeySetting] = key;
        if (signingKey is not null)
            settings[UpdateSignature.PublicKeySetting] = Signing.SigningKey.PublicKeyText(signingKey);
        else if (settings[UpdateSignature.PublicKeySetting] is JsonValue given && given.ToString().Trim().Length > 0)
            _warnings.Add($"the content's {SettingsFileName} sets \"{UpdateSignature.PublicKeySetting}\" but the build is not signed (--sign-key): the package will refuse this server folder's updates");
        var path = Path.Combine(options.PackageDir, SettingsFileName);
        // Reached when the content gives no settings and the build neither scrambles nor signs.
        if (settings.Count == 0)
        {
            // An earlier build's settings (a key, a scramble key) must not outlive the options that wrote them.
            TryDelete(path);
            return;
        }
        var json = settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
        WriteIfChanged(path, s_utf8.GetBytes(json));
    }

    /// <summary>
    /// Null stands for a missing file, so callers can tell it from an empty one and fall back to a
    /// default.
    /// </summary>
    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read '{path}': {e.Message}", e);
        }
    }

    private void WriteIfChanged(string path, byte[] bytes)
    {
        var rel = Path.GetRelativePath(options.OutDir, path).Replace('\\', '/');
        // The cheap length test comes first, so the old file is read only when the sizes agree. An
        // equal file keeps its timestamp.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            _unchanged.Add(rel);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written beside the target and then moved over it, so an interrupted write does not leave
        // a half-written file under the final name.
        File.WriteAllBytes(path + ".tmp", bytes);
        File.Move(path + ".tmp", path, true);
        _written.Add(rel);
    }

    private void CopyIfChanged(string source, string target)
    {
        var rel = Path.GetRelativePath(options.OutDir, target).Replace('\\', '/');
        var from = new FileInfo(source);
        var to = new FileInfo(target);
        // Compares size and time without reading the contents. The times must be equal, so a
        // source older than the target is copied too.
        if (to.Exists && to.Length == from.Length && to.LastWriteTimeUtc == from.LastWriteTimeUtc)
        {
            _unchanged.Add(rel);
            return;
        }
        Directory.CreateDirectory(to.DirectoryName!);
        File.Copy(source, target, true);
        // The next build's comparison depends on the target carrying the source's time.
        File.SetLastWriteTimeUtc(target, from.LastWriteTimeUtc);
        _written.Add(rel);
    }
}
