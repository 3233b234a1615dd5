/*
 * Defines the shell's command line and turns it into one run. Invoke parses the arguments with the
 * command tree from Build, and either reports the first parse error or lets the parser call the
 * chosen command's action. That action copies the parsed values into a ShellOptions and passes it
 * to ShellRunner.Run, whose result becomes the exit code. Options hang on the root command and are
 * recursive, so they work with and without the run subcommand.
 */
using System.CommandLine;

namespace Shell.App;

/// <summary>The shell's command line: <c>shell [run] [options]</c>.</summary>
internal static class ShellCommandLine
{
    /// <summary>Parses and runs; a command line that does not parse exits with <see cref="ShellRunner.ExitUsage"/>, as every refused option does.</summary>
    public static int Invoke(IReadOnlyList<string> args)
    {
        var parse = Build().Parse(args);
        if (parse.Errors.Count == 0)
        {
            // Runs the action set in Build, or the library's own one for requests such as --help.
            return parse.Invoke();
        }
        // The first error says enough; the rest usually follow from it.
        Console.Error.WriteLine($"shell: {parse.Errors[0].Message} (see shell --help)");
        return ShellRunner.ExitUsage;
    }

    /// <summary>
    /// Adding an option takes three steps here: declare it, list it in the root command, and copy
    /// its value into ShellOptions. An option that is not listed is rejected as unknown when typed.
    /// </summary>
    public static RootCommand Build()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (real time).", Recursive = true };
        var channel = new Option<string?>("--channel") { Description = "Use this channel name instead of the package's channel file.", Recursive = true };
        var packageDir = new Option<string?>("--package-dir") { Description = "The package (streaming assets) folder.", Recursive = true };
        var dataDir = new Option<string?>("--data-dir") { Description = "The persistent data folder.", Recursive = true };
        // Nullable, so that leaving the option out gives null and stays distinct from an explicit
        // 0.
        var quitAfter = new Option<int?>("--quit-after-frames") { Description = "Quit after this many frames.", Recursive = true };
        var quitWhenStarted = new Option<bool>("--quit-when-game-started") { Description = "Quit once the game scripts have started.", Recursive = true };
        var logFile = new Option<string?>("--log-file") { Description = "Also write the log to this file.", Recursive = true };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a screenshot (PNG, or JPEG by extension).", Recursive = true };
        // Without the factory an omitted option would read as 0, the default of int. ShellOptions
        // repeats the 30 for instances made without the parser, so change both together.
        var screenshotFrame = new Option<int>("--screenshot-frame") { Description = "The frame to capture.", DefaultValueFactory = _ => 30, Recursive = true };
        // ScreenshotSchedule looks at this trigger first, so it also wins over
        // --screenshot-after-log.
        var screenshotWhenFile = new Option<string?>("--screenshot-when-file")
        {
            Description = "Capture the first frame drawn once this file exists, instead of --screenshot-frame.", Recursive = true,
        };
        var noDevServers = new Option<bool>("--no-dev-servers") { Description = "Do not start the embedded development servers.", Recursive = true };
        var gallery = new Option<bool>("--gallery") { Description = "Open the widget gallery instead of the game.", Recursive = true };
        var galleryPage = new Option<int>("--gallery-page") { Description = "The gallery page to open (1 or 2).", DefaultValueFactory = _ => 1, Recursive = true };
        var acceptPrompts = new Option<bool>("--accept-prompts")
        {
            Description = "Answer every notice dialog with its first (confirming) button one frame after it appears (unattended runs).", Recursive = true,
        };
        var watch = new Option<bool>("--watch")
        {
            Description = "Rebuild changed content while the game runs and restart its scripts on it (a checkout's plain run).", Recursive = true,
        };
        var frameTimes = new Option<string?>("--frame-times") { Description = "Write each frame's own CPU time (milliseconds) to this file.", Recursive = true };
        // Turns --screenshot-frame from a frame number into a delay. With the default 30, a line
        // first noticed at frame 100 makes the capture due from frame 130.
        var screenshotAfterLog = new Option<string?>("--screenshot-after-log")
        {
            Description = "Capture --screenshot-frame frames after the first log line containing this text, instead of at that frame.", Recursive = true,
        };
        var quitAfterScreenshot = new Option<bool>("--quit-after-screenshot") { Description = "Quit once the screenshot is saved.", Recursive = true };
        // Repeated uses collect into one array, so --set a=1 --set b=2 gives two entries. The
        // strings are passed on whole; nothing here splits them at the equals sign.
        var settings = new Option<string[]>("--set") { Description = "Override a deployment setting: key=value (repeatable).", Recursive = true, Arity = ArgumentArity.ZeroOrMore };

        var root = new RootCommand("The game shell: launch, update and run the Lua game.")
        {
            headless, channel, packageDir, dataDir, quitAfter, quitWhenStarted, logFile, screenshot, screenshotFrame, screenshotWhenFile, noDevServers, gallery, galleryPage, settings, acceptPrompts, watch, frameTimes, screenshotAfterLog, quitAfterScreenshot,
        };
        // Has no options of its own and accepts the root's because they are recursive.
        var run = new Command("run", "Run the game (the default).");
        root.Subcommands.Add(run);

        // Within Build this local function hides the static Invoke above. Values are looked up by
        // option object, not by name, so renaming an option's text leaves this mapping intact.
        int Invoke(ParseResult parse) => ShellRunner.Run(new ShellOptions
        {
            Headless = parse.GetValue(headless),
            Channel = parse.GetValue(channel),
            PackageDir = parse.GetValue(packageDir),
            DataDir = parse.GetValue(dataDir),
            QuitAfterFrames = parse.GetValue(quitAfter),
            QuitWhenGameStarted = parse.GetValue(quitWhenStarted),
            LogFile = parse.GetValue(logFile),
            Screenshot = parse.GetValue(screenshot),
            ScreenshotFrame = parse.GetValue(screenshotFrame),
            ScreenshotWhenFile = parse.GetValue(screenshotWhenFile),
            NoDevServers = parse.GetValue(noDevServers),
            Gallery = parse.GetValue(gallery),
            GalleryPage = parse.GetValue(galleryPage),
            Settings = parse.GetValue(settings) ?? [],
            AcceptPrompts = parse.GetValue(acceptPrompts),
            Watch = parse.GetValue(watch),
            FrameTimes = parse.GetValue(frameTimes),
            ScreenshotAfterLog = parse.GetValue(screenshotAfterLog),
            QuitAfterScreenshot = parse.GetValue(quitAfterScreenshot),
        });
        // Both commands share one action, which makes plain shell and shell run equivalent. The
        // root needs its own, or a call without a subcommand would have nothing to run.
        root.SetAction(Invoke);
        run.SetAction(Invoke);
        return root;
    }
}
