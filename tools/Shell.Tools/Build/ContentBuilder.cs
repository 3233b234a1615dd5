/*
 * Turns a content folder into two outputs, a package folder and a server folder, and rewrites only
 * the bundles whose inputs changed. Build wraps BuildCore, which checks the options and folders,
 * groups the scanned files by bundle name, works out which bundles need which, and runs one job
 * per bundle in parallel. The state loaded from the last build decides what can be kept; a second,
 * empty state collects what this build produced. That new state drives the removal of stale
 * bundles, the manifests and the size file, so the later steps depend on the jobs having finished,
 * and it is saved at the very end.
 */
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
    /// <summary>
    /// Relative to the output folder; holds the fingerprints, hashes and sizes that the next build
    /// compares against.
    /// </summary>
    public const string StateFileName = ".build/state.json";

    /// <summary>
    /// A plain list is enough here because BuildBundle, which runs on several threads, adds no
    /// warnings. The two bags below are filled from those threads and have no order, so BuildCore
    /// sorts them for the result.
    /// </summary>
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
        var serverSource = Path.Combine(contentDir, "Server");
        if (!Directory.Exists(contentDir))
            throw new BuildException($"content folder '{contentDir}' not found");
        if (!Directory.Exists(assetsRoot))
            throw new BuildException($"'{assetsRoot}' not found: a content folder holds AssetsPackage/ and Package/");
        var hasPackage = Directory.Exists(packageSource);
        if (!hasPackage)
            _warnings.Add($"'{packageSource}' not found: no version, channel or DontAB files are copied");
        CheckServerSource(serverSource);

        // Resolved once and then used as the boundary that symbolic links must stay within, so the
        // scan and the copies judge links by the same real path.
        var contentReal = ContentFiles.RealPath(contentDir);
        CheckFoldersApart(contentDir, contentReal);

        // Held until this method returns, because the state file is read, compared and replaced
        // over the whole build. It is taken only after the folder check, so no lock is put into a
        // folder the build refuses to use.
        using var buildLock = BuildLock.Acquire(options.OutDir, TimeSpan.FromMinutes(2));
        var settings = ReadSettings(packageSource);
        // Key 0 means the bundles are left unscrambled.
        var key = options.Scramble ? ScrambleKey(settings) : (byte)0;
        // Read before anything is written: a bad key must not leave a half-signed server folder.
        using var signingKey = LoadSigningKey();
        if (options.LegacySignatures && signingKey is null)
            throw new BuildException("--legacy-signatures needs --sign-key: there is nothing to sign with");
        var packageDigest = PackageDigest();
        CheckBaseUrl();
        var versions = ReadVersions(packageSource);

        progress?.Begin("Scanning content", 1);
        var assets = ContentScanner.Scan(assetsRoot, contentReal, _warnings);
        var naming = new BundleNaming(assetsRoot);
        // Ordinal sorting gives the jobs and the dependency pass the same order on every machine
        // and in every culture.
        var bundles = new SortedDictionary<string, List<ContentAsset>>(StringComparer.Ordinal);
        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var updateOnly = new SortedSet<string>(StringComparer.Ordinal);
        var packaged = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            var (name, onlyOnServer) = naming.Place(asset.PackagePath);
            if (!bundles.TryGetValue(name, out var list))
                bundles[name] = list = [];
            list.Add(asset);
            bundleOf[asset.PackagePath] = name;
            if (onlyOnServer)
                updateOnly.Add(name);
            else
                packaged.Add(name);
        }
        // Different paths can end up with one name: a folder "a b" marked "folder update" and an
        // unmarked folder "ab" both become "ab.assetbundle". Such a bundle would have to be both
        // in and out of the package, so the build stops.
        if (updateOnly.FirstOrDefault(packaged.Contains) is { } mixed)
            throw new BuildException($"bundle '{mixed}' gets files from an update-only marker and from elsewhere: give them one rule");
        progress?.Advance("content");

        var statePath = Path.Combine(options.OutDir, StateFileName);
        var state = BuildState.Load(statePath);
        // Starts empty and receives only what this build sees, so records of vanished bundles and
        // templates drop out by themselves.
        var nextState = new BuildState();
        var dependencies = ComputeDependencies(bundles, bundleOf, updateOnly, state, nextState);

        // The mapping is added below as a job of its own under this name, and a content bundle of
        // the same name would be written to the same files.
        if (bundles.ContainsKey(AssetsMapWriter.BundleName))
            throw new BuildException($"the bundle name '{AssetsMapWriter.BundleName}' is reserved for the asset path mapping");
        var bundleDir = Path.Combine(options.PackageDir, ManifestBundleName);
        var serverBundleDir = Path.Combine(options.ServerDir, ManifestBundleName);
        Directory.CreateDirectory(bundleDir);
        Directory.CreateDirectory(serverBundleDir);

        var jobs = bundles.Select(b => new BundleJob(b.Key, b.Value, null, updateOnly.Contains(b.Key) ? Target.Server : Target.Both)).ToList();
        var serverMap = AssetsMapWriter.Write(bundleOf.Select(p => (p.Value, p.Key)));
        if (updateOnly.Count == 0)
        {
            // With no update-only bundles the package and server mappings would be identical, so
            // one job writes both copies.
            jobs.Add(new BundleJob(AssetsMapWriter.BundleName, [], serverMap, Target.Both));
        }
        else
        {
            // The package's mapping must not name bundles it lacks; the server's names them all.
            var packageMap = AssetsMapWriter.Write(bundleOf.Where(p => !updateOnly.Contains(p.Value)).Select(p => (p.Value, p.Key)));
            jobs.Add(new BundleJob(AssetsMapWriter.BundleName, [], packageMap, Target.Package));
            jobs.Add(new BundleJob(AssetsMapWriter.BundleName, [], serverMap, Target.Server));
        }

        progress?.Begin("Writing bundles", jobs.Count);
        // Keyed by target as well as name, since the mapping can be built twice under one name
        // with different bytes.
        var records = new ConcurrentDictionary<(Target, string), BuildState.BundleRecord>();
        try
        {
            // Uses half the processors, between 1 and 4: one processor gives 0, raised to 1, and
            // sixteen give 8, lowered to 4.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, job =>
            {
                records[(job.Target, job.Name)] = BuildBundle(job, key, state, bundleDir, serverBundleDir);
                progress?.Advance(job.Name);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.OfType<BuildException>().FirstOrDefault() is { } first)
        {
            // Parallel.ForEach wraps failures in an AggregateException; unwrapping one gives the
            // caller the BuildException that Build documents.
            throw first;
        }
        // Copied over after the parallel loop has ended, so the state's own dictionaries are
        // touched by one thread only.
        foreach (var ((target, name), record) in records)
            nextState.RecordsFor(target)[name] = record;

        RemoveStaleBundles(state, nextState, bundleDir, serverBundleDir);

        // Each side lists the shared bundles plus its own. No name appears twice in a list,
        // because a bundle or mapping goes either to both folders or to a single side's records.
        var packageInfos = Infos(nextState.Bundles.Concat(nextState.Package), dependencies);
        var serverInfos = Infos(nextState.Bundles.Concat(nextState.Server), dependencies);

        progress?.Begin("Writing manifest, versions and package files", 1);
        WriteManifest(packageInfos, serverInfos, bundleDir, serverBundleDir);
        WriteSizeFile(nextState.Bundles.Concat(nextState.Server), serverBundleDir);
        WriteVersionFiles(versions, packageSource, bundleDir, serverBundleDir);
        if (hasPackage)
            CopyPackageFiles(packageSource, contentReal, bundleDir);
        CopyServerFiles(serverSource, contentReal, state, nextState);
        // The order from here matters: the record digests the manifest and size file written
        // above, the signatures cover the record, and the update configuration looks at the server
        // files listed in nextState, which CopyServerFiles is given first.
        WriteReleaseRecord(versions, packageDigest, serverBundleDir);
        WriteSignatures(signingKey, serverBundleDir);
        WriteUpdateConfiguration(nextState);
        WriteSettings(settings, key, signingKey);
        progress?.Advance("package");

        // Saved last, so a build that fails earlier leaves the previous state in place and the
        // next one compares against that.
        nextState.Save(statePath);
        return new BuildResult(serverInfos, [.. _written.Order(StringComparer.Ordinal)], [.. _unchanged.Order(StringComparer.Ordinal)], _warnings, key)
        {
            UpdateOnlyBundles = [.. updateOnly],
        };
    }

    /// <summary>
    /// Sorted by name so the result does not depend on which job finished first; a bundle without
    /// an entry in dependencies gets an empty list.
    /// </summary>
    private static List<AssetBundleInfo> Infos(IEnumerable<KeyValuePair<string, BuildState.BundleRecord>> records, Dictionary<string, List<string>> dependencies) =>
        records.OrderBy(b => b.Key, StringComparer.Ordinal)
            .Select(b => new AssetBundleInfo(b.Key, Hash128.Parse(b.Value.Hash), dependencies.GetValueOrDefault(b.Key) ?? []))
            .ToList();

    /// <summary>
    /// The output folder is the build's to write and clear, the content the user's: one inside the
    /// other would scan the build as content (and the build lock with it) or write and delete
    /// inside the content, so the build refuses before it writes anything.
    /// </summary>
    private void CheckFoldersApart(string contentDir, string contentReal)
    {
        // Both sides are compared as real paths, so a symbolic link cannot hide that one folder
        // lies in the other. RealPath keeps parts that do not exist as written, so this also works
        // before the output folder is created.
        var outDir = Path.GetFullPath(options.OutDir);
        var outReal = ContentFiles.RealPath(outDir);
        if (SymbolicLinks.IsWithin(outReal, contentReal))
            throw new BuildException($"--out '{outDir}' is the content folder '{contentDir}' or inside it: give an output folder outside the content");
        if (SymbolicLinks.IsWithin(contentReal, outReal))
            throw new BuildException($"--content '{contentDir}' is inside the output folder '{outDir}': give an output folder outside the content");
    }

    /// <summary>
    /// Maps each bundle to the sorted names of the other bundles its templates refer to; only
    /// templates are looked at, and a bundle that needs no other has no entry. Also fills
    /// nextState.Templates.
    /// </summary>
    private Dictionary<string, List<string>> ComputeDependencies(
        SortedDictionary<string, List<ContentAsset>> bundles, Dictionary<string, string> bundleOf, SortedSet<string> updateOnly, BuildState state, BuildState nextState)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (bundle, assets) in bundles)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in assets.Where(a => a.Kind == AssetKind.Template))
            {
                List<string> refs;
                // A template whose path, kind, sizes and times are unchanged is not read again;
                // its references come from the last build.
                if (state.Templates.TryGetValue(asset.PackagePath, out var known) && known.Fingerprint == asset.Fingerprint)
                    refs = known.Refs;
                else
                    refs = TemplateReferences.Read(asset.FilePath);
                // Recorded even when reused, or the build after this one would find no entry and
                // have to read the template again.
                nextState.Templates[asset.PackagePath] = new BuildState.TemplateRecord { Fingerprint = asset.Fingerprint, Refs = refs };
                foreach (var r in refs)
                {
                    if (!bundleOf.TryGetValue(r, out var target))
                        _warnings.Add($"template '{asset.PackagePath}' refers to '{r}', which is not in the content");
                    else if (target != bundle)
                    {
                        // Only this direction is refused. An update-only bundle may refer to a
                        // packaged one, since the server folder holds both.
                        if (updateOnly.Contains(target) && !updateOnly.Contains(bundle))
                            throw new BuildException($"template '{asset.PackagePath}' (bundle '{bundle}', in the package) refers to '{r}' of the update-only bundle '{target}': the package could not load it");
                        deps.Add(target);
                    }
                }
            }
            if (deps.Count > 0)
                result[bundle] = [.. deps];
        }
        return result;
    }

    /// <summary>
    /// Runs on several threads at once: it only reads the old state, and reports through the
    /// concurrent bags and its return value.
    /// </summary>
    private BuildState.BundleRecord BuildBundle(BundleJob job, byte key, BuildState state, string bundleDir, string serverBundleDir)
    {
        var fingerprint = Fingerprint(job, key);
        string[] files = job.Target switch
        {
            Target.Package => [Path.Combine(bundleDir, job.Name)],
            Target.Server => [Path.Combine(serverBundleDir, job.Name)],
            _ => [Path.Combine(bundleDir, job.Name), Path.Combine(serverBundleDir, job.Name)],
        };
        // Only the two mapping variants share a name; the others are reported by name alone.
        var label = job.Target == Target.Both ? job.Name : Path.GetRelativePath(options.OutDir, files[0]).Replace('\\', '/');
        // Kept only if the inputs match and every output file still has the recorded length. If
        // just the server copy is missing, its length counts as -1 and both copies are written
        // again. A bundle that moved from both folders to the server is looked up among the server
        // records, not found, and written.
        if (state.RecordsFor(job.Target).TryGetValue(job.Name, out var old) && old.Fingerprint == fingerprint
            && files.All(f => LengthOf(f) == old.Size))
        {
            _unchanged.Add(label);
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

        foreach (var file in files)
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var first = files[0];
        // Written beside its destination and then moved over it, so an interrupted write does not
        // leave a half-written bundle under the real name.
        var tmp = first + ".tmp";
        Hash128 hash;
        try
        {
            // Opened for reading as well, because ScrambleInPlace reads back what was just
            // written.
            using (var output = new FileStream(tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                // Taken before scrambling, so the hash describes the unscrambled bundle; a changed
                // key shows up in the fingerprint instead.
                hash = writer.WriteTo(output);
                if (key != 0)
                    ScrambleInPlace(output, key);
            }
            File.Move(tmp, first, true);
            foreach (var other in files.Skip(1))
            {
                File.Copy(first, other + ".tmp", true);
                File.Move(other + ".tmp", other, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw new BuildException($"cannot write bundle '{job.Name}': {e.Message}", e);
        }
        _written.Add(label);
        return new BuildState.BundleRecord { Fingerprint = fingerprint, Hash = hash.ToString(), Size = new FileInfo(first).Length };
    }

    /// <summary>
    /// Reads a chunk, steps back and overwrites it, which leaves the position at the next chunk. A
    /// file of 300,000 bytes goes through in chunks of 131,072, 131,072 and 37,856 when each read
    /// fills the buffer. The length stays the same.
    /// </summary>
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

    /// <summary>
    /// Gives an empty array when the asset has no settings file. Settings are checked here, so only
    /// for bundles that are being rewritten.
    /// </summary>
    private static byte[] ReadMeta(ContentAsset asset)
    {
        if (asset.MetaPath is null)
            return [];
        var meta = File.ReadAllBytes(asset.MetaPath);
        if (!TextureSettings.IsValid(meta, out var error))
            throw new BuildException($"'{asset.MetaPath}' is not valid picture settings: {error}");
        return meta;
    }

    /// <summary>
    /// Hashes sizes and times, not file contents, so checking an unchanged bundle opens none of its
    /// assets. The format version and key are included because a change in either alters the output
    /// of every bundle. Asset order counts too.
    /// </summary>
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

    /// <summary>
    /// Deletes what an earlier build wrote and this one did not, per folder: a bundle that became
    /// update-only leaves the package and stays on the server.
    /// </summary>
    private void RemoveStaleBundles(BuildState state, BuildState nextState, string bundleDir, string serverBundleDir)
    {
        // When the first update-only bundle appears, the mapping moves from the shared records to
        // the package and server ones. Its name is then in both sets, so neither copy is deleted.
        var inPackage = nextState.Bundles.Keys.Concat(nextState.Package.Keys).ToHashSet(StringComparer.Ordinal);
        var onServer = nextState.Bundles.Keys.Concat(nextState.Server.Keys).ToHashSet(StringComparer.Ordinal);
        foreach (var name in state.Bundles.Keys.Concat(state.Package.Keys).Distinct(StringComparer.Ordinal).Where(n => !inPackage.Contains(n)))
        {
            TryDelete(Path.Combine(bundleDir, name));
            if (onServer.Contains(name))
                _warnings.Add($"bundle '{name}' is update-only now and was removed from the package");
        }
        foreach (var name in state.Bundles.Keys.Concat(state.Server.Keys).Distinct(StringComparer.Ordinal).Where(n => !onServer.Contains(n)))
            TryDelete(Path.Combine(serverBundleDir, name));
        // Only names now absent from both folders; one that merely left the package was reported
        // above.
        foreach (var name in state.Bundles.Keys.Concat(state.Package.Keys).Concat(state.Server.Keys).Distinct(StringComparer.Ordinal)
            .Where(n => !inPackage.Contains(n) && !onServer.Contains(n)).Order(StringComparer.Ordinal))
            _warnings.Add($"bundle '{name}' is gone from the content and was removed");
    }

    private static long LengthOf(string path)
    {
        var info = new FileInfo(path);
        // No recorded size is negative, so a missing file never passes as unchanged.
        return info.Exists ? info.Length : -1;
    }

    private static void TryDelete(string path)
    {
        try
        {
            // Does nothing if the file is already gone, so callers need not check first.
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next build tries again.
        }
    }

    /// <summary>
    /// Bytes is set only for the mapping, which then has no assets; Target decides which folders
    /// receive the file.
    /// </summary>
    private sealed record BundleJob(string Name, List<ContentAsset> Assets, byte[]? Bytes, Target Target);
}
