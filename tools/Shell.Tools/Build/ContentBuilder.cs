using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quarn.Assets;

namespace Shell.Tools.Build;

/// <summary>
/// Builds the package folder and the resource-server folder from a content folder. Bundles
/// whose files did not change since the last build into the same folder are not rewritten.
/// </summary>
public sealed partial class ContentBuilder(BuildOptions options, IBuildProgress? progress = null)
{
    public const string ManifestBundleName = "AssetBundles";
    public const string SizeFileName = "assetbundls_size.bytes";
    public const string StateFileName = ".build/state.json";

    private readonly List<string> _warnings = [];
    private readonly ConcurrentBag<string> _written = [];
    private readonly ConcurrentBag<string> _unchanged = [];

    /// <exception cref="BuildException">Missing folder, unreadable file, bad content, an output that cannot be written.</exception>
    public BuildResult Build()
    {
        try
        {
            return BuildCore();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot write the build into '{Path.GetFullPath(options.OutDir)}': {e.Message}", e);
        }
    }

    private BuildResult BuildCore()
    {
        var contentDir = Path.GetFullPath(options.ContentDir);
        var assetsRoot = Path.Combine(contentDir, "AssetsPackage");
        var packageSource = Path.Combine(contentDir, "Package");
        if (!Directory.Exists(contentDir))
            throw new BuildException($"content folder '{contentDir}' not found");
        if (!Directory.Exists(assetsRoot))
            throw new BuildException($"'{assetsRoot}' not found: a content folder holds AssetsPackage/ and Package/");
        var hasPackage = Directory.Exists(packageSource);
        if (!hasPackage)
            _warnings.Add($"'{packageSource}' not found: no version, channel or DontAB files are copied");

        var contentReal = ContentFiles.RealPath(contentDir);
        CheckFoldersApart(contentDir, contentReal);

        using var buildLock = BuildLock.Acquire(options.OutDir, TimeSpan.FromMinutes(2));
        var settings = ReadSettings(packageSource);
        var key = options.Scramble ? ScrambleKey(settings) : (byte)0;
        // Read before anything is written: a bad key must not leave a half-signed server folder.
        using var signingKey = LoadSigningKey();
        CheckBaseUrl();

        progress?.Begin("Scanning content", 1);
        var assets = ContentScanner.Scan(assetsRoot, contentReal, _warnings);
        var naming = new BundleNaming(assetsRoot);
        var bundles = new SortedDictionary<string, List<ContentAsset>>(StringComparer.Ordinal);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            var name = naming.BundleOf(asset.PackagePath);
            if (!bundles.TryGetValue(name, out var list))
                bundles[name] = list = [];
            list.Add(asset);
            bundleOf[asset.PackagePath] = name;
        }
        progress?.Advance("content");

        var statePath = Path.Combine(options.OutDir, StateFileName);
        var state = BuildState.Load(statePath);
        var nextState = new BuildState();
        var dependencies = ComputeDependencies(bundles, bundleOf, state, nextState);

        var mapBytes = AssetsMapWriter.Write(bundleOf.Select(p => (p.Value, p.Key)));
        var bundleDir = Path.Combine(options.PackageDir, ManifestBundleName);
        var serverBundleDir = Path.Combine(options.ServerDir, ManifestBundleName);
        Directory.CreateDirectory(bundleDir);
        Directory.CreateDirectory(serverBundleDir);

        var jobs = bundles.Select(b => new BundleJob(b.Key, b.Value, null)).ToList();
        jobs.Add(new BundleJob(AssetsMapWriter.BundleName, [], mapBytes));
        if (bundles.ContainsKey(AssetsMapWriter.BundleName))
            throw new BuildException($"the bundle name '{AssetsMapWriter.BundleName}' is reserved for the asset path mapping");

        progress?.Begin("Writing bundles", jobs.Count);
        var records = new ConcurrentDictionary<string, BuildState.BundleRecord>(StringComparer.Ordinal);
        try
        {
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, job =>
            {
                records[job.Name] = BuildBundle(job, key, state, bundleDir, serverBundleDir);
                progress?.Advance(job.Name);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.OfType<BuildException>().FirstOrDefault() is { } first)
        {
            throw first;
        }
        foreach (var (name, record) in records)
            nextState.Bundles[name] = record;

        RemoveStaleBundles(state, nextState, bundleDir, serverBundleDir);

        var infos = nextState.Bundles.OrderBy(b => b.Key, StringComparer.Ordinal)
            .Select(b => new AssetBundleInfo(b.Key, Hash128.Parse(b.Value.Hash), dependencies.GetValueOrDefault(b.Key) ?? []))
            .ToList();

        progress?.Begin("Writing manifest, versions and package files", 1);
        WriteManifest(infos, bundleDir, serverBundleDir);
        WriteSizeFile(nextState, serverBundleDir);
        WriteVersionFiles(packageSource, bundleDir, serverBundleDir);
        if (hasPackage)
            CopyPackageFiles(packageSource, contentReal, bundleDir);
        WriteSignatures(signingKey, serverBundleDir);
        WriteUpdateConfiguration();
        WriteSettings(settings, key, signingKey);
        progress?.Advance("package");

        nextState.Save(statePath);
        return new BuildResult(infos, [.. _written.Order(StringComparer.Ordinal)], [.. _unchanged.Order(StringComparer.Ordinal)], _warnings, key);
    }

    /// <summary>
    /// The output folder is the build's to write and clear, the content the user's: one inside the
    /// other would scan the build as content (and the build lock with it) or write and delete
    /// inside the content, so the build refuses before it writes anything.
    /// </summary>
    private void CheckFoldersApart(string contentDir, string contentReal)
    {
        var outDir = Path.GetFullPath(options.OutDir);
        var outReal = ContentFiles.RealPath(outDir);
        if (SymbolicLinks.IsWithin(outReal, contentReal))
            throw new BuildException($"--out '{outDir}' is the content folder '{contentDir}' or inside it: give an output folder outside the content");
        if (SymbolicLinks.IsWithin(contentReal, outReal))
            throw new BuildException($"--content '{contentDir}' is inside the output folder '{outDir}': give an output folder outside the content");
    }

    private Dictionary<string, List<string>> ComputeDependencies(
        SortedDictionary<string, List<ContentAsset>> bundles, Dictionary<string, string> bundleOf, BuildState state, BuildState nextState)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (bundle, assets) in bundles)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in assets.Where(a => a.Kind == AssetKind.Template))
            {
                List<string> refs;
                if (state.Templates.TryGetValue(asset.PackagePath, out var known) && known.Fingerprint == asset.Fingerprint)
                    refs = known.Refs;
                else
                    refs = TemplateReferences.Read(asset.FilePath);
                nextState.Templates[asset.PackagePath] = new BuildState.TemplateRecord { Fingerprint = asset.Fingerprint, Refs = refs };
                foreach (var r in refs)
                {
                    if (!bundleOf.TryGetValue(r, out var target))
                        _warnings.Add($"template '{asset.PackagePath}' refers to '{r}', which is not in the content");
                    else if (target != bundle)
                        deps.Add(target);
                }
            }
            if (deps.Count > 0)
                result[bundle] = [.. deps];
        }
        return result;
    }

    private BuildState.BundleRecord BuildBundle(BundleJob job, byte key, BuildState state, string bundleDir, string serverBundleDir)
    {
        var fingerprint = Fingerprint(job, key);
        var packageFile = Path.Combine(bundleDir, job.Name);
        var serverFile = Path.Combine(serverBundleDir, job.Name);
        if (state.Bundles.TryGetValue(job.Name, out var old) && old.Fingerprint == fingerprint
            && LengthOf(packageFile) == old.Size && LengthOf(serverFile) == old.Size)
        {
            _unchanged.Add(job.Name);
            return old;
        }

        var writer = new BundleWriter();
        if (job.Bytes is not null)
            writer.Add(BundleAssetResolver.PackagePrefix + AssetsMapWriter.PackagePath, AssetKind.Text, job.Bytes);
        foreach (var asset in job.Assets)
        {
            try
            {
                // Opened once here so a file that cannot be read is named as such, not as a write failure.
                using (File.OpenHandle(asset.FilePath))
                {
                }
                writer.AddFile(asset.FullAssetPath, asset.Kind, asset.FilePath, ReadMeta(asset));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BuildException($"cannot read '{asset.FilePath}': {e.Message}", e);
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(packageFile)!);
        Directory.CreateDirectory(Path.GetDirectoryName(serverFile)!);
        var tmp = packageFile + ".tmp";
        Hash128 hash;
        try
        {
            using (var output = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                hash = writer.WriteTo(output);
                if (key != 0)
                    ScrambleInPlace(output, key);
            }
            File.Move(tmp, packageFile, true);
            File.Copy(packageFile, serverFile + ".tmp", true);
            File.Move(serverFile + ".tmp", serverFile, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw new BuildException($"cannot write bundle '{job.Name}': {e.Message}", e);
        }
        _written.Add(job.Name);
        return new BuildState.BundleRecord { Fingerprint = fingerprint, Hash = hash.ToString(), Size = new FileInfo(packageFile).Length };
    }

    private static void ScrambleInPlace(FileStream file, byte key)
    {
        var buffer = new byte[1 << 17];
        file.Position = 0;
        long pos = 0;
        int n;
        while ((n = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            BundleScrambling.Xor(buffer.AsSpan(0, n), key);
            file.Position = pos;
            file.Write(buffer, 0, n);
            pos += n;
        }
    }

    private static byte[] ReadMeta(ContentAsset asset)
    {
        if (asset.MetaPath is null)
            return [];
        var meta = File.ReadAllBytes(asset.MetaPath);
        if (!TextureSettings.IsValid(meta, out var error))
            throw new BuildException($"'{asset.MetaPath}' is not valid picture settings: {error}");
        return meta;
    }

    private static string Fingerprint(BundleJob job, byte key)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes($"format={BundleFormat.Version};key={key};"));
        if (job.Bytes is not null)
            sha.AppendData(job.Bytes);
        foreach (var asset in job.Assets)
            sha.AppendData(Encoding.UTF8.GetBytes(asset.Fingerprint + "\n"));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private void RemoveStaleBundles(BuildState state, BuildState nextState, string bundleDir, string serverBundleDir)
    {
        foreach (var name in state.Bundles.Keys.Where(n => !nextState.Bundles.ContainsKey(n)))
        {
            TryDelete(Path.Combine(bundleDir, name));
            TryDelete(Path.Combine(serverBundleDir, name));
            _warnings.Add($"bundle '{name}' is gone from the content and was removed");
        }
    }

    private static long LengthOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next build tries again.
        }
    }

    private sealed record BundleJob(string Name, List<ContentAsset> Assets, byte[]? Bytes);
}
