using Shell;
using Shell.App;

// A window and a headless run, with or without the development servers, each compile their own methods.
StartupProfile.Start("shell" + (args.Contains("--headless") ? "-headless" : "-window") + (args.Contains("--no-dev-servers") ? "" : "-dev"));
return ShellCommandLine.Invoke(args);
