/*
 * Declares the lua subcommand and its options, and turns a parsed command line into the
 * LuaRunOptions with which LuaRunner.Run executes the script.
 */
using System.CommandLine;

namespace Shell.Tools.LuaRunner;

/// <summary>The `shell-tool lua FILE [ARGS…] [--path P] [--cwd D] [--sandbox]` command.</summary>
public static class LuaCommand
{
    public static Command Create()
    {
        var path = new Option<string?>("--path") { Description = "package.path for the script (\";;\" is the default path)." };
        var cwd = new Option<string?>("--cwd") { Description = "Working directory while the script runs." };
        var sandbox = new Option<bool>("--sandbox") { Description = "Run under the shell's script rules (sandbox, its type list, text chunks only) instead of with full access." };
        var file = new Argument<string>("file") { Description = "The Lua file to run." };
        var args = new Argument<string[]>("args") { Description = "Arguments for the script (arg[1..n]).", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("lua", "Runs a Lua file in a fresh VM with the built-in modules and Native, inside the headless engine loop.")
        {
            path, cwd, sandbox, file, args,
        };
        // Script arguments may look like options of their own.
        command.TreatUnmatchedTokensAsErrors = false;
        // The number that Run returns becomes the exit code of the command, so a script's os.exit
        // code reaches the caller.
        command.SetAction(parse =>
        {
            // Tokens the parser could not place follow the matched arguments: "x --fast" after the
            // file gives the script x and --fast.
            var scriptArgs = (parse.GetValue(args) ?? []).Concat(parse.UnmatchedTokens).ToArray();
            // A raw stream rather than Console.Out, because the runner writes the script's output
            // as bytes, with no text encoding in between.
            using var stdout = Console.OpenStandardOutput();
            return LuaRunner.Run(
                new LuaRunOptions
                {
                    File = parse.GetValue(file)!,
                    Args = scriptArgs,
                    PackagePath = parse.GetValue(path),
                    WorkingDirectory = parse.GetValue(cwd),
                    Sandbox = parse.GetValue(sandbox),
                },
                stdout,
                Console.Error);
        });
        return command;
    }
}
