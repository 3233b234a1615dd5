/*
 * Pins down the results of DeviceUtil's static helpers: address checks, hashing and base64,
 * sprites from finished transfers, appending to files, and device queries to the platform side.
 * Each test gets its own ShellFixture, which supplies the root folder, the log, the frame loop and
 * the scripted platform side. Much of the contract lies in how failure shows: text helpers raise
 * FormatException, file helpers log an error and return, and image and device queries fall back to
 * null or 0.
 */
using System.Numerics;
using System.Text;
using App.UI;
using Quarn;
using Quarn.AppServices;
using Quarn.Networking;
using IPAddress = System.Net.IPAddress;

namespace Shell.Tests.Util;

public sealed class DeviceUtilTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    /// <summary>
    /// Evaluated at each use, so it follows a change of Application.PersistentDataPath.
    /// </summary>
    private static string Data => Application.PersistentDataPath;

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Four or six pieces pass, five or seven do not. A piece of 256 is refused, and 99999999999,
    /// too large for an int, gives false and no overflow error.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.1", true)]
    [InlineData("256.1.1.1", false)]
    [InlineData("1.256.1.1", false)]
    [InlineData("1.2.3.4.5.6", true)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("1.2.3.4.5.6.7", false)]
    [InlineData("host.name", false)]
    [InlineData("", false)]
    [InlineData("1.2.3.99999999999", false)]
    public void IsValidIP_Cases(string address, bool valid) => Assert.Equal(valid, DeviceUtil.IsValidIP(address));

    /// <summary>
    /// Here "4x" gets past the pattern and fails only when the piece is parsed, so the error
    /// reaches the caller. Text such as "host.name" fails the pattern first and just returns false.
    /// </summary>
    [Fact]
    public void IsValidIP_PatternMatchesButPieceIsNoNumber_RaisesFormatError() =>
        Assert.Throws<FormatException>(() => DeviceUtil.IsValidIP("1.2.3.4x"));

    [Fact]
    public void GetHostEntry_AddressUnchanged_NameResolved_BothLogged()
    {
        Assert.Equal("10.0.0.7", DeviceUtil.GetHostEntry("10.0.0.7"));
        var resolved = DeviceUtil.GetHostEntry("localhost");

        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(resolved)));
        Assert.Equal(1, _shell.Log.Count("IsValidIP(sAddress):True"));
        Assert.Equal(1, _shell.Log.Count("IsValidIP(sAddress):False"));
    }

    /// <summary>
    /// The third text proves the encoding: three characters of three UTF-8 bytes each make nine
    /// bytes, which is twelve base64 characters with no padding. The hash is expected as lower-case
    /// hex.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "YWJj")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "")]
    [InlineData("龙骑士", "ed8bd4a68cd1cfa06ce431490cda21a1", "6b6Z6aqR5aOr")]
    public void GetMD5Hash_AndBase64_OfUtf8Bytes(string text, string md5, string base64)
    {
        Assert.Equal(md5, DeviceUtil.GetMD5Hash(text));
        Assert.Equal(base64, DeviceUtil.GetBase64Str(text));
        Assert.Equal(text, DeviceUtil.Base64ToString(base64));
    }

    /// <summary>
    /// The '!' lies outside the base64 alphabet, and the decoder's error is passed on to the
    /// caller.
    /// </summary>
    [Fact]
    public void Base64ToString_NotBase64_RaisesFormatError() =>
        Assert.Throws<FormatException>(() => DeviceUtil.Base64ToString("no base64!"));

    [Fact]
    public void GetNetWorkImage_FinishedPictureTransfer_SpriteOfWholePictureWithPivotAtOrigin()
    {
        var rgba = new byte[3 * 2 * 4];
        // Every byte is 200, alpha included, so the check on the first byte holds whatever the
        // order of rows or channels.
        rgba.AsSpan().Fill(200);
        var file = Path.Combine(_shell.Root, "face.png");
        File.WriteAllBytes(file, ImageEncoding.EncodePng(rgba, 3, 2));
        using var request = WebRequest.Get(file).SendWebRequest();
        // The transfer has to be finished first: for a request that is not done GetNetWorkImage
        // returns null.
        Assert.True(_shell.RunUntil(() => request.IsDone));

        var sprite = DeviceUtil.GetNetWorkImage(request);

        Assert.NotNull(sprite);
        Assert.Equal((3, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(200, sprite.Texture.GetPixelData()[0]);
    }

    /// <summary>
    /// The cases are a finished transfer whose content is no picture, a transfer of a missing file,
    /// and a request never sent. All give null, as does a null request.
    /// </summary>
    [Theory]
    [InlineData("text", true)]
    [InlineData("missing", true)]
    [InlineData("text", false)]
    public void GetNetWorkImage_NoPictureOrNotDone_Null(string kind, bool send)
    {
        var file = Path.Combine(_shell.Root, "page.html");
        File.WriteAllText(file, "<html>not a picture</html>");
        using var request = WebRequest.Get(kind == "missing" ? file + ".gone" : file);
        if (send)
        {
            request.SendWebRequest();
            Assert.True(_shell.RunUntil(() => request.IsDone));
        }

        Assert.Null(DeviceUtil.GetNetWorkImage(request));
        Assert.Null(DeviceUtil.GetNetWorkImage(null));
    }

    [Fact]
    public void WriteFile_AndWriteFileByText_AppendToTheFileInTheDataFolder()
    {
        DeviceUtil.WriteFile(["第一行", "line 2"]);
        DeviceUtil.WriteFileByText("tail");
        DeviceUtil.WriteFile(["again"]);
        DeviceUtil.WriteFileByText("own file", "other.txt");

        var nl = Environment.NewLine;
        // WriteFile ends each line with a newline but WriteFileByText adds none, so "tail" and
        // "again" share a line. Both helpers append to ClientLog.txt when no name is given.
        Assert.Equal($"第一行{nl}line 2{nl}tail" + $"again{nl}", File.ReadAllText(Path.Combine(Data, "ClientLog.txt"), Encoding.UTF8));
        Assert.Equal("own file", File.ReadAllText(Path.Combine(Data, "other.txt")));
    }

    /// <summary>
    /// Only a bare file name is accepted. Parent steps, either kind of slash, rooted paths, a NUL
    /// character and an empty name are all refused, the backslash even where the system allows it
    /// in names.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("..")]
    [InlineData("sub/file.txt")]
    [InlineData("sub\\file.txt")]
    [InlineData("/tmp/rooted.txt")]
    [InlineData("nul\0.txt")]
    [InlineData("")]
    public void WriteFile_NameLeavingTheFolder_RefusedWithAnErrorAndNothingWritten(string name)
    {
        DeviceUtil.WriteFile(["x"], name);
        DeviceUtil.WriteFileByText("x", name);

        // One error from each of the two helpers, so both must run the name check.
        Assert.Equal(2, _shell.Log.Errors.Count(e => e.Contains("DeviceUtil: refused file name", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(_shell.Root, "escape.txt")));
        Assert.False(File.Exists("/tmp/rooted.txt"));
        // The data folder may be missing or empty; either shows that nothing was written.
        Assert.True(!Directory.Exists(Data) || Directory.GetFileSystemEntries(Data).Length == 0);
    }

    [Fact]
    public void WriteFile_FolderCannotBeMade_LoggedNotRaised()
    {
        // A file where the data folder should be.
        File.WriteAllText(Path.Combine(_shell.Root, "blocked"), "");
        Application.PersistentDataPath = Path.Combine(_shell.Root, "blocked");

        // The folder cannot be created over a file of the same name. The I/O error must end in the
        // log, so that a failed log write does not stop the caller.
        DeviceUtil.WriteFileByText("x");

        Assert.Contains(_shell.Log.Errors, e => e.Contains("DeviceUtil: could not write ClientLog.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void GetBatteryAndGetNetStatus_AskThePlatformSide_DefaultsWhenItFails()
    {
        var side = _shell.UsePlatform();
        int[] battery = [1, 85, 2, 0, 0, 0, 0];
        side.Answer("GetMonitorBatteryState", battery).Answer("GetNetworkState", 2);

        Assert.Equal(battery, DeviceUtil.GetBattery());
        Assert.Equal(2, DeviceUtil.GetNetStatus());
        // The type asked for matters as well as the method name: battery data is requested as an
        // int array, the network state as a single int.
        Assert.Equal([typeof(int[]), typeof(int)], side.Calls.Select(c => c.ResultType));

        // This new platform side has no scripted answers, so both calls fail. They are still
        // attempted, and yield null for the battery and 0 for the network.
        var failing = _shell.UsePlatform();
        Assert.Null(DeviceUtil.GetBattery());
        Assert.Equal(0, DeviceUtil.GetNetStatus());
        Assert.Equal(["GetMonitorBatteryState", "GetNetworkState"], failing.Calls.Select(c => c.Method));
    }
}
