/*
 * Checks the device identifier, network reachability, layered settings and the delivery of quit
 * and focus messages. Much of what it touches is static or process-wide: `Application` properties,
 * `AppSettings` and environment variables. Tests that change these therefore remember or clear the
 * value and put it back in a `finally` block, so that a failed assertion does not disturb the
 * tests that follow. The message test goes through `Host`, stepping it by hand.
 */
using Quarn.AppServices;

namespace Quarn.Tests.AppServices;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the changes to static state
/// below depend on.
/// </summary>
[Collection(nameof(GlobalStateCollection))]
public sealed class AppServicesTests : EngineFixture
{
    /// <summary>
    /// Going from `a` to `b` and back shows that the identifier belongs to the folder: one cached
    /// for the whole process would give `b` the same value. The last check fixes the storage
    /// format, a file named `device-id` holding just the identifier. The test creates neither
    /// folder itself.
    /// </summary>
    [Fact]
    public void DeviceIdentifier_SameFolder_StableAcrossReads_OtherFolderDiffers()
    {
        var previous = Application.PersistentDataPath;
        var a = Path.Combine(Path.GetTempPath(), "dev-a-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "dev-b-" + Guid.NewGuid().ToString("N"));
        try
        {
            Application.PersistentDataPath = a;
            var first = Device.UniqueIdentifier;
            Application.PersistentDataPath = b;
            var other = Device.UniqueIdentifier;
            Application.PersistentDataPath = a;
            Assert.Equal(first, Device.UniqueIdentifier);
            Assert.NotEqual(first, other);
            Assert.Equal(first, File.ReadAllText(Path.Combine(a, "device-id")));
        }
        finally
        {
            Application.PersistentDataPath = previous;
            foreach (var d in new[] { a, b })
            {
                // A failure early in the test may leave a folder uncreated, and deleting a missing
                // one would throw and hide the real error.
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, true);
                }
            }
        }
    }

    [Fact]
    public void DeviceIdentifier_FolderUnusable_FallbackIsTheSameInEveryProcess()
    {
        var previous = Application.PersistentDataPath;
        // A file where the folder should be: nothing can be stored there.
        var blocker = Path.Combine(Path.GetTempPath(), "dev-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "not a folder");
        try
        {
            Application.PersistentDataPath = blocker;
            var id = Device.UniqueIdentifier;
            // Derived only from the machine name through a fixed digest, never a per-process hash.
            var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Environment.MachineName));
            // Sixteen zeros and the first 8 digest bytes as 16 lower-case hex digits make 32
            // characters.
            Assert.Equal("0000000000000000" + Convert.ToHexStringLower(digest, 0, 8), id);
        }
        finally
        {
            Application.PersistentDataPath = previous;
            File.Delete(blocker);
        }
    }

    [Fact]
    public void InternetReachability_NoOverride_ReportsWhatTheInterfacesSay()
    {
        var previous = Application.ReachabilityOverride;
        // An override left by other code would answer in place of the network interfaces.
        Application.ReachabilityOverride = null;
        try
        {
            // On a machine with a network the first read must not be stuck at "not reachable".
            Assert.Equal(Application.ReadReachability(), Application.InternetReachability);
        }
        finally
        {
            Application.ReachabilityOverride = previous;
        }
    }

    /// <summary>
    /// Traces one key through the layers. `update.host` is looked up in the environment as the
    /// prefix plus `UPDATE_HOST`, upper-cased and with the dot as an underscore. While no prefix is
    /// set the file's value wins although the variable exists; with the prefix the variable wins,
    /// and `Set` beats both. JSON numbers and booleans in the file are readable through `GetInt`
    /// and `GetBool`.
    /// </summary>
    [Fact]
    public void AppSettings_OverridesBeatEnvironmentUnderThePrefixBeatFile()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{ "update.host": "file-host", "port": 8080, "flag": true, "only.file": "f" }""");
            AppSettings.LoadFile(file);
            Environment.SetEnvironmentVariable("QUARN_TEST_UPDATE_HOST", "env-host");
            Environment.SetEnvironmentVariable("QUARN_TEST_ONLY_FILE", "env");
            Assert.Equal("file-host", AppSettings.Get("update.host"));
            AppSettings.EnvironmentPrefix = "QUARN_TEST_";
            Assert.Equal("env-host", AppSettings.Get("update.host"));
            AppSettings.EnvironmentPrefix = "";
            Assert.Equal("f", AppSettings.Get("only.file"));
            AppSettings.EnvironmentPrefix = "QUARN_TEST_";
            AppSettings.Set("update.host", "cli-host");
            Assert.Equal("cli-host", AppSettings.Get("update.host"));
            Assert.Equal(8080, AppSettings.GetInt("port", 1));
            Assert.True(AppSettings.GetBool("flag", false));
            Assert.Equal("env", AppSettings.Get("only.file"));
            Assert.Equal("dflt", AppSettings.Get("missing", "dflt"));
            // Valid JSON whose root is not an object is refused as well.
            File.WriteAllText(file, "[1]");
            Assert.Throws<InvalidDataException>(() => AppSettings.LoadFile(file));
        }
        finally
        {
            // A null value removes the variable, which would otherwise stay set for the rest of
            // the process.
            Environment.SetEnvironmentVariable("QUARN_TEST_UPDATE_HOST", null);
            Environment.SetEnvironmentVariable("QUARN_TEST_ONLY_FILE", null);
            AppSettings.Reset();
            File.Delete(file);
        }
    }

    /// <summary>
    /// The reads are delegates because they may run only after the test has stored the value.
    /// 99999999999 does not fit an `int`, 99999 is above the highest port 65535, and 11 lies
    /// outside the range 0 to 10 passed with it.
    /// </summary>
    public static TheoryData<string, Func<object>> WrongKinds => new()
    {
        { "abc", () => AppSettings.GetInt("kind.test", 1) },
        { "12.5", () => AppSettings.GetInt("kind.test", 1) },
        { "99999999999", () => AppSettings.GetInt("kind.test", 1) },
        { "99999", () => AppSettings.GetPort("kind.test", 1) },
        { "-1", () => AppSettings.GetPort("kind.test", 1) },
        { "11", () => AppSettings.GetInt("kind.test", 1, 0, 10) },
        { "maybe", () => AppSettings.GetBool("kind.test", false) },
    };

    /// <summary>
    /// A value that is present but unreadable must not quietly become the default; the exception
    /// carries the key and the raw text so that the setting can be found.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void AppSettings_ValueOfTheWrongKind_ThrowsNamingKeyAndValue(string value, Func<object> read)
    {
        AppSettings.Set("kind.test", value);
        try
        {
            var e = Assert.Throws<SettingValueException>(read);
            Assert.Equal(("kind.test", value), (e.Key, e.Value));
            Assert.Contains("\"kind.test\"", e.Message, StringComparison.Ordinal);
            Assert.Contains(value, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            AppSettings.Set("kind.test", null);
        }
    }

    /// <summary>
    /// Unset and empty both give the default 7. The other rows are the two ends of the port range,
    /// and the spaces around 65535 are ignored.
    /// </summary>
    [Theory]
    [InlineData(null, 7)]
    [InlineData("", 7)] // a JSON null in the settings file
    [InlineData(" 65535 ", 65535)]
    [InlineData("0", 0)]
    public void AppSettings_GetPort_UnsetOrInRange_GivesDefaultOrValue(string? value, int expected)
    {
        AppSettings.Set("port.test", value);
        try
        {
            Assert.Equal(expected, AppSettings.GetPort("port.test", 7));
        }
        finally
        {
            AppSettings.Set("port.test", null);
        }
    }

    /// <summary>
    /// Records the messages it receives, so that both their number and their order can be checked.
    /// </summary>
    private sealed class QuitListener : Behaviour
    {
        public int Quits;
        public List<bool> Focus = [];

        protected override void OnApplicationQuit() => Quits++;

        protected override void OnApplicationFocus(bool focused) => Focus.Add(focused);
    }

    /// <summary>
    /// Three focus calls give two messages, since repeating the current state is no change. Two
    /// quit requests followed by a step must still give a single quit message.
    /// </summary>
    [Fact]
    public void QuitAndFocus_ReachEnabledBehavioursOnce()
    {
        var listener = new GameObject("l").AddComponent<QuitListener>();
        Host.Engine.SetFocus(false);
        Host.Engine.SetFocus(false);
        Host.Engine.SetFocus(true);
        Application.Quit();
        Application.Quit();
        Host.Step(); // a host stops stepping once quit is requested
        Assert.Equal([false, true], listener.Focus);
        Assert.Equal(1, listener.Quits);
        Assert.True(Application.IsQuitting);
    }
}
