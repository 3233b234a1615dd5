/*
 * Checks that, once a key is trusted, the versions come from a release record whose signature
 * verifies and never from the unsigned reply or version files. The fixture's loopback server plays
 * the update host; tests serve a record with ServeRelease, or a spoiled one with ServeTampered,
 * then run the check and look at prompts, logged errors and requested paths. The unsigned sources
 * often carry 9.9.9, so any fall-through to them shows up as a wrong version. A bad signature or
 * record leads to a retry prompt, while a record older than the resources in force is passed over
 * and the game starts.
 */
using System.Security.Cryptography;
using System.Text;
using Shell.Testing;

namespace Shell.Tests.HotUpdate;

/// <summary>With a key in the package, the signed release record is the only source of the versions.</summary>
public sealed class SignedReleaseTests : IDisposable
{
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";

    private readonly UpdateCheckFixture _f = new();
    /// <summary>
    /// Initialised after the fixture, since field initialisers run in textual order; Dispose
    /// releases the two in reverse.
    /// </summary>
    private readonly ECDsa _key = BundleUpdateFixture.TrustNewKey();

    public void Dispose()
    {
        _key.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Ways to spoil the served record; ServeTampered turns each into bytes and a signature. The
    /// last two are correctly signed, so only their content can get them refused.
    /// </summary>
    public enum Tamper
    {
        None,
        NoSignature,
        OtherKey,
        SignatureOfOtherBytes,
        GarbageSignature,
        NotARecord,
        NewerFormat,
    }

    [Theory]
    [InlineData(Tamper.None, null)]
    [InlineData(Tamper.NoSignature, "lqt;UpdateSignature;release.json: no signature")]
    [InlineData(Tamper.OtherKey, "lqt;UpdateSignature;release.json: the signature does not match")]
    [InlineData(Tamper.SignatureOfOtherBytes, "lqt;UpdateSignature;release.json: the signature does not match")]
    [InlineData(Tamper.GarbageSignature, "lqt;UpdateSignature;release.json: the signature is not Base64")]
    [InlineData(Tamper.NotARecord, "err : not a release record: not JSON")]
    [InlineData(Tamper.NewerFormat, "err : not a release record: format 2; this client reads format 1")]
    public void Record_OnlyOneThatVerifiesDecides_AnythingElseIsRetriedAndNeverFallenThrough(Tamper tamper, string? why)
    {
        // Everything unsigned names a version the record does not: none of it may decide.
        _f.ServeUpdate(_f.Reply("\"new_Apk_version\":\"9.9.9\",\"res_version\":\"9.9.9\",\"apk_url_OnlineQelt_Android\":\"http://pkg/\""), app: "9.9.9", res: "9.9.9");
        var record = UpdateCheckFixture.Release(res: "1.0.4");
        ServeTampered(tamper, record);
        _f.Start();

        if (why is not null)
        {
            // Round 0 leaves the bad record in place, so its tap fails again. Round 1 repairs it
            // before the tap, so the third request succeeds: two errors and three record requests
            // in all.
            for (var round = 0; round < 2; round++)
            {
                _f.RunUntilPrompt(CheckFailed);
                // A refused record must not leave a decision behind, least of all one made from
                // the unsigned 9.9.9.
                Assert.False(_f.Updater.needUpdateGame || _f.Updater.needDownloadGame);
                // The server is put right while the second prompt is up.
                if (round == 1)
                    _f.ServeRelease(_key, record);
                UpdateViews.Tap(0);
            }
        }
        _f.RunUntilStarted();

        if (why is not null)
        {
            Assert.Equal(2, _f.Log.Errors.Count(e => e.Contains(why, StringComparison.Ordinal)));
            Assert.Equal(3, _f.Asked.Count(IsRecord));
        }
        Assert.Equal(("1.0.0", "1.0.4"), (_f.Updater.serverAppVersion, _f.Updater.serverResVersion));
        Assert.False(_f.Updater.needDownloadGame);
        // The unsigned version files are not even requested, neither while the record is refused
        // nor after it is accepted.
        Assert.DoesNotContain(_f.Asked, p => p.Contains(BuildUtils.ResVersionFileName, StringComparison.Ordinal) || p.Contains(BuildUtils.AppVersionFileName, StringComparison.Ordinal));
        // The accepted version also reaches the persistent folder, so the update ran to its end.
        Assert.Equal("1.0.4", PersistentResVersion());
    }

    [Fact]
    public void Record_NamesAnotherManifest_TheServersIsRefusedAndNothingIsPutInForce()
    {
        _f.ServeUpdate(_f.Reply());
        // The record of a build whose manifest is not the one served: a server pairing two builds.
        _f.ServeRelease(_key, UpdateCheckFixture.Release(res: "1.0.4") with { Manifest = FileDigest.Of("another build"u8) });
        _f.Start();

        _f.RunUntilPrompt(CheckFailed);
        Assert.Contains(_f.Log.Errors, e => e.Contains("lqt;UpdateSignature;AssetBundles: ", StringComparison.Ordinal));
        // The tap retries, and the same mismatch brings the same prompt: repeating the check does
        // not wear the refusal down.
        UpdateViews.Tap(0);
        _f.RunUntilPrompt(CheckFailed);

        Assert.False(_f.GameStarted);
        // Neither the manifest nor the new version number may be stored, or a later launch would
        // take the refused build as installed.
        Assert.False(File.Exists(Path.Combine(_f.Shell.PersistentBundles, BuildUtils.AssetBundlesName)));
        Assert.NotEqual("1.0.4", PersistentResVersion());
    }

    [Fact]
    public void Record_OlderThanTheResourcesInForce_IsRefused_NoUpdateAndTheGameStartsOnWhatIsThere()
    {
        // Set before the check starts, so the record's 1.0.2 is a step back from 1.0.3.
        GameChannel.ChannelManager.instance.resVersion = "1.0.3";
        _f.ServeUpdate(_f.Reply());
        _f.ServeRelease(_key, UpdateCheckFixture.Release(res: "1.0.2"));
        _f.Start();

        _f.RunUntilStarted();

        Assert.Contains(_f.Log.Errors, e => e.Contains("lqt;ReleaseRecord;refused: its resources 1.0.2 are older than the 1.0.3 in force", StringComparison.Ordinal));
        Assert.False(_f.Updater.needUpdateGame);
        // The version in force takes the place of the refused one, which leaves nothing to update
        // and no reason to request the manifest.
        Assert.Equal("1.0.3", _f.Updater.serverResVersion);
        Assert.DoesNotContain(_f.Asked, p => p.Contains("/" + BuildUtils.AssetBundlesName + "?", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScriptsAskingForAnUpdate_GetTheRecordsAnswer_NeverTheUnsignedVersionFile(bool recordServed)
    {
        // The scripts' request runs without the update check, which would otherwise set this URL.
        URLSetting.SERVER_RESOURCE_URL = _f.ResourceUrl;
        _f.Serve("/res/" + BuildUtils.ResVersionFileName, "9.9.9");
        if (recordServed)
            _f.ServeRelease(_key, UpdateCheckFixture.Release(res: "1.0.0"));
        var answers = new List<(bool Ok, bool Needed)>();

        var routine = _f.Shell.Engine.StartRoutine(AssetBundles.AssetBundleManager.Instance.DownloadLocalServerResVersion((ok, needed) => answers.Add((ok, needed))));
        Assert.True(_f.RunUntil(() => routine.IsDone));

        // The record's 1.0.0 equals the client's version, so no update is needed; the unsigned
        // 9.9.9 would have said otherwise. Without a record the request reports failure. Comparing
        // whole lists also proves a single callback.
        Assert.Equal([(recordServed, false)], answers);
        Assert.DoesNotContain(_f.Asked, p => p.Contains(BuildUtils.ResVersionFileName, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null while no version file has been written, which the assertions treat as not updated.
    /// </summary>
    private string? PersistentResVersion()
    {
        var path = Path.Combine(_f.Shell.PersistentBundles, BuildUtils.ResVersionFileName);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>
    /// The "?" keeps requests for the signature out of the count, as their path has the suffix
    /// right after the file name.
    /// </summary>
    private static bool IsRecord(string path) => path.StartsWith("/res/" + ReleaseRecord.FileName + "?", StringComparison.Ordinal);

    private void ServeTampered(Tamper tamper, ReleaseRecord record)
    {
        // The bytes are altered before they are signed below, so a wrong body or format carries a
        // matching signature and gets past verification to the parser.
        var bytes = record.ToBytes();
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (tamper == Tamper.NotARecord)
            bytes = "<html>maintenance</html>"u8.ToArray();
        // Depends on the record's exact text, including the space after the colon; with other
        // spacing nothing is replaced and the case would serve a good record.
        if (tamper == Tamper.NewerFormat)
            bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"format\": 1", "\"format\": 2", StringComparison.Ordinal));
        // Null serves no signature, so the fixture answers that path with 404. "%%%" has no Base64
        // characters at all, whereas the other-key and other-bytes cases are well formed but do
        // not match.
        var signature = tamper switch
        {
            Tamper.NoSignature => null,
            Tamper.OtherKey => UpdateSignature.Sign(other, ReleaseRecord.FileName, bytes),
            Tamper.SignatureOfOtherBytes => UpdateSignature.Sign(_key, ReleaseRecord.FileName, "{}"u8),
            Tamper.GarbageSignature => "%%%",
            _ => UpdateSignature.Sign(_key, ReleaseRecord.FileName, bytes),
        };
        _f.Serve("/res/" + ReleaseRecord.FileName, new LoopbackHttpServer.Answer(Body: bytes));
        if (signature is not null)
            _f.Serve("/res/" + ReleaseRecord.FileName + UpdateSignature.Suffix, signature);
    }
}
