/*
 * Turns the command line of "build" into BuildOptions, runs ContentBuilder with them and reports
 * the outcome on the terminal. Create only declares the options and the action; their values are
 * read when the parsed command is invoked, and the action passes them to Run. Run shows progress
 * through TerminalProgress, prints warnings and a summary, and returns the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;

namespace Shell.Tools.Build;

/// <summary>The `shell-tool build` command.</summary>
public static class BuildCommand
{
    /// <summary>
    /// Each option object is both a part of the command and the key by which the action reads its
    /// value, so a new option has to be added to the command's list and to the BuildOptions
    /// initializer as well.
    /// </summary>
    public static Command Create()
    {
        var content = new Option<string>("--content") { Description = "Content folder (holds AssetsPackage/ and Package/).", Required = true };
        var output = new Option<string>("--out") { Description = "Output folder: package/ and server/ are written below it.", Required = true };
        var appVersion = new Option<string?>("--app-version") { Description = "Application version (default: the content's app_version.bytes)." };
        var resVersion = new Option<string?>("--res-version") { Description = "Resource version (default: the content's res_version.bytes)." };
        var serverResVersion = new Option<string?>("--server-res-version") { Description = "Resource version of the server folder, not older than the package's (default: the package's)." };
        var channel = new Option<string?>("--channel") { Description = "Channel name (default: the content's channel_name.bytes)." };
        var scramble = new Option<bool>("--scramble") { Description = "XOR the bundles with the \"scramble.key\" setting." };
        var signKey = new Option<string?>("--sign-key") { Description = "PEM private key (shell-tool keygen) that signs the server's release record (AssetBundles/release.json.sig); its public key goes into the package settings." };
        var legacySignatures = new Option<bool>("--legacy-signatures") { Description = "With --sign-key: also sign the manifest and version files one by one, for packages released before the release record." };
        var package = new Option<string?>("--package") { Description = "The application package this release ships: its length and SHA-256 go into the release record." };
        var baseUrl = new Option<string?>("--base-url") { Description = "Root URL the server folder will be reached at (nginx, a CDN): writes server/" + Shell.Tools.UpdateServer.UpdateConfiguration.RelativePath + "." };
        // A refused URL becomes a parse error, so the action does not run, and the new Uri(url)
        // there only gets values that passed this check. An absent option is null and skips it.
        baseUrl.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } u && !ContentBuilder.TryParseHttpUrl(u, out _))
                r.AddError("--base-url takes an absolute http:// or https:// URL");
        });
        var command = new Command("build", "Builds the package folder and the resource-server folder from a content folder.")
        {
            content, output, appVersion, resVersion, serverResVersion, channel, scramble, signKey, legacySignatures, package, baseUrl,
        };
        command.SetAction(parse =>
        {
            // Both options are Required, so a command line without them fails to parse before this
            // runs. The optional strings stay null when absent, which BuildOptions takes as "use
            // the default".
            var options = new BuildOptions(parse.GetValue(content)!, parse.GetValue(output)!)
            {
                AppVersion = parse.GetValue(appVersion),
                ResVersion = parse.GetValue(resVersion),
                ServerResVersion = parse.GetValue(serverResVersion),
                Channel = parse.GetValue(channel),
                Scramble = parse.GetValue(scramble),
                SignKey = parse.GetValue(signKey),
                LegacySignatures = parse.GetValue(legacySignatures),
                PackageFile = parse.GetValue(package),
                BaseUrl = parse.GetValue(baseUrl) is { } url ? new Uri(url) : null,
                Settings = EnvironmentSettings(),
            };
            return Run(options);
        });
        return command;
    }

    /// <summary>
    /// Returns 0 after a finished build and 1 after a BuildException, whose message goes to
    /// standard error. Other exceptions pass through to the caller.
    /// </summary>
    public static int Run(BuildOptions options)
    {
        try
        {
            BuildResult? result = null;
            // Start runs the callback to its end before it returns, so result is set below unless
            // the build threw.
            AnsiConsole.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
                .Start(ctx => result = new ContentBuilder(options, new TerminalProgress(ctx)).Build());
            // The interpolated variant escapes the inserted values, so square brackets in a
            // warning are printed instead of being read as markup.
            foreach (var warning in result!.Warnings)
                AnsiConsole.MarkupLineInterpolated(CultureInfo.CurrentCulture, $"[yellow]warning:[/] {warning}");
            // Optional parts appear only when they apply: a signed build without scrambling or
            // update-only bundles might print "3 bundles, 5 files written, 2 unchanged, signed".
            AnsiConsole.MarkupLineInterpolated(
                CultureInfo.CurrentCulture,
                $"{result.Bundles.Count} bundles, {result.Written.Count} files written, {result.Unchanged.Count} unchanged{(result.ScrambleKey != 0 ? $", scrambled with key {result.ScrambleKey}" : "")}{(result.UpdateOnlyBundles.Count > 0 ? $" ({result.UpdateOnlyBundles.Count} on the server only)" : "")}{(options.SignKey is null ? "" : options.LegacySignatures ? ", signed (with legacy signatures)" : ", signed")}");
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine("shell-tool build: " + e.Message);
            return 1;
        }
    }

    // Deployment settings from the environment, as the client reads them: SHELL_SCRAMBLE_KEY → "scramble.key".
    private static Dictionary<string, string> EnvironmentSettings()
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        // An unset or empty variable adds no entry. An empty entry would win over the value in the
        // content's settings.json.
        if (Environment.GetEnvironmentVariable("SHELL_SCRAMBLE_KEY") is { Length: > 0 } key)
            settings[Quarn.Assets.BundleScrambling.KeySetting] = key;
        return settings;
    }

    /// <summary>
    /// Shows one bar per stage. The lock keeps the change of stage whole, so an Advance from
    /// another thread counts on the old bar or the new one; before the first Begin it does nothing.
    /// </summary>
    private sealed class TerminalProgress(ProgressContext context) : IBuildProgress
    {
        private readonly object _gate = new();
        private ProgressTask? _task;

        public void Begin(string stage, int total)
        {
            lock (_gate)
            {
                _task?.StopTask();
                // A stage with no items gets a maximum of 1, so the bar's range is never zero.
                _task = context.AddTask(stage, maxValue: Math.Max(total, 1));
            }
        }

        public void Advance(string item)
        {
            lock (_gate)
                _task?.Increment(1);
        }
    }
}
